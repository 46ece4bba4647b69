/*
 * Checks a callback queue through its public calls, and the format rules for ad identifiers. In
 * the queue tests, callbacks enter through Post or through a delegate made by Relay, and nothing
 * runs until Drain is called, so each test raises first, drains second and then looks at what ran.
 * The settings tests are independent of the queue: they probe the two validators with near misses,
 * then run the default settings through those same validators.
 */
using Frostling.Game.Platform;

namespace Frostling.Game.Tests.Services;

public class MainLoopQueueTests
{
    [Fact]
    public void A_drain_runs_what_was_posted_in_order_and_leaves_what_its_handlers_post_for_the_next()
    {
        var queue = new MainLoopQueue();
        var ran = new List<string>();
        // Relay wraps the handler once; calling the returned delegate queues the arguments instead
        // of running the handler, which is why the list is still empty before the first drain.
        var relayed = queue.Relay<string, int>((name, n) => ran.Add(name + n));
        relayed("a", 1);
        queue.Post(() =>
        {
            ran.Add("b");
            relayed("c", 3);
        });

        Assert.Empty(ran);
        // Drain returns how many callbacks it ran. The "c" raised inside the second callback is
        // not counted here and stays pending, so a handler that keeps posting cannot hold one
        // drain open forever.
        Assert.Equal(2, queue.Drain());
        Assert.Equal(new[] { "a1", "b" }, ran);
        Assert.Equal(1, queue.PendingCount);
        Assert.Equal(1, queue.Drain());
        Assert.Equal(new[] { "a1", "b", "c3" }, ran);
    }

    /// <summary>
    /// An SDK raises its events all through play (a view's refresh, its impression): once the queue
    /// has had its first events, raising an event with arguments and draining it makes nothing, and
    /// events of different handlers still run in the order they were raised, each with its own
    /// arguments (before, each raise made two closures).
    /// </summary>
    [Fact]
    public void Raising_and_draining_events_with_arguments_allocates_nothing_once_warm()
    {
        var queue = new MainLoopQueue();
        long sum = 0;
        var one = queue.Relay<long>(n => sum = sum * 10 + n);
        var two = queue.Relay<string, long>((s, n) => sum = sum * 10 + s.Length + n);
        var three = queue.Relay<string, AdError, long>((s, e, n) => sum = sum * 10 + e.Code + n);
        var error = new AdError(1, "x");
        // Mismatches are counted rather than asserted inside the round, which keeps the assertion
        // library's own allocations out of the measured span.
        int wrong = 0;
        void Round()
        {
            // Each handler shifts the sum one decimal place, so order shows in the digits: 1, 13,
            // 133, 1334.
            sum = 0;
            one(1);
            two("ab", 1);
            three("c", error, 2);
            one(4);
            queue.Drain();
            // 1, then 2 + 1, then 1 + 2, then 4: in the order raised
            if (sum != 1334) wrong++;
        }
        // This unmeasured round is the warm-up. The byte counter covers the current thread, so
        // raising and draining must both stay on it.
        Round();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Round();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        Assert.Equal(0, wrong);
    }
}

public class AdBuildSettingsTests
{
    /// <summary>
    /// The last character is varied separately from the length: 86 with 'a' gives 85 Zs and then an
    /// 'a'.
    /// </summary>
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
        // Five single units plus three and three secondary ones make 11, so a repeated id would
        // lower the distinct count.
        Assert.Equal(11, units.Distinct().Count());
        Assert.Equal(3, d.SecondaryInterstitialAdUnitIds.Count);
        Assert.Equal(3, d.SecondaryRewardedAdUnitIds.Count);
    }
}
