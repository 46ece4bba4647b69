using Frostling.Game.Platform;

namespace Frostling.Game.Tests.Services;

public class MainLoopQueueTests
{
    [Fact]
    public void A_drain_runs_what_was_posted_in_order_and_leaves_what_its_handlers_post_for_the_next()
    {
        var queue = new MainLoopQueue();
        var ran = new List<string>();
        var relayed = queue.Relay<string, int>((name, n) => ran.Add(name + n));
        relayed("a", 1);
        queue.Post(() =>
        {
            ran.Add("b");
            relayed("c", 3);
        });

        Assert.Empty(ran);
        Assert.Equal(2, queue.Drain());
        Assert.Equal(new[] { "a1", "b" }, ran);
        Assert.Equal(1, queue.PendingCount);
        Assert.Equal(1, queue.Drain());
        Assert.Equal(new[] { "a1", "b", "c3" }, ran);
    }
}

public class AdBuildSettingsTests
{
    [Theory]
    [InlineData(86, 'a', true)]
    [InlineData(85, 'a', false)]
    [InlineData(87, 'a', false)]
    [InlineData(86, '-', true)]
    [InlineData(86, '_', true)]
    [InlineData(86, '.', false)]
    public void An_SDK_key_is_86_letters_digits_dashes_and_underscores(int length, char last, bool valid)
        => Assert.Equal(valid, AdBuildSettings.IsSdkKey(new string('Z', length - 1) + last));

    [Theory]
    [InlineData("0123456789abcdef", true)]
    [InlineData("0123456789ABCDEF", false)]
    [InlineData("0123456789abcdeg", false)]
    [InlineData("0123456789abcde", false)]
    public void An_ad_unit_is_16_lowercase_hexadecimal_digits(string id, bool valid)
        => Assert.Equal(valid, AdBuildSettings.IsAdUnitId(id));

    [Fact]
    public void The_default_settings_are_valid_ones()
    {
        var d = AdBuildSettings.Default;
        Assert.True(AdBuildSettings.IsSdkKey(d.SdkKey));
        var units = new[] { d.InterstitialAdUnitId, d.RewardedAdUnitId, d.BannerAdUnitId, d.MRecAdUnitId, d.AppOpenAdUnitId }
            .Concat(d.SecondaryInterstitialAdUnitIds).Concat(d.SecondaryRewardedAdUnitIds).ToList();
        Assert.All(units, u => Assert.True(AdBuildSettings.IsAdUnitId(u), u));
        Assert.Equal(11, units.Distinct().Count());
        Assert.Equal(3, d.SecondaryInterstitialAdUnitIds.Count);
        Assert.Equal(3, d.SecondaryRewardedAdUnitIds.Count);
    }
}
