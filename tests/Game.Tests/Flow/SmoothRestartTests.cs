using Frostling.Engine;
using Frostling.Engine.Testing;
using Frostling.Game.Flow;

namespace Frostling.Game.Tests.Flow;

/// <summary>The shipped loading scene's bar, in front of a gameplay scene with nothing in it.</summary>
[Collection(StaticGameStateCollection.Name)]
public class SmoothRestartTests : GameStateTest
{
    private const int LoadingIndex = 4;

    /// <summary>
    /// A host whose build list has the shipped loading scene at index 4 and empty scenes elsewhere,
    /// so that the only timed routines running are those of the boot sequencer.
    /// </summary>
    private static HeadlessHost LoadingHost()
    {
        var host = GameManagerScene.Host();
        var loading = GameManagerScene.Assets.CreateBuildList().Find("Loading")!;
        var list = new BuildList();
        foreach (var name in new[] { "Entry", "Splash", "Gameplay", "Idle" }) list.Add(name, static _ => { });
        list.Add(loading.Name, loading.Source);
        host.BuildList = list;
        return host;
    }

    [Fact]
    public void The_full_bar_ends_a_frame_on_screen_before_the_gameplay_scene_comes_in()
    {
        using var host = LoadingHost();
        _ = Data.Instance;
        host.LoadScene(LoadingIndex);
        var bar = host.Scenes.FindPath("LoadingCanvas/ProgressBar")!.GetComponent<Slider>()!;
        var frames = new List<(float Bar, string Scene)>();

        while (host.Scenes.ActiveScene.Name == "Loading")
        {
            Assert.True(frames.Count < 2000, "the loading bar never let the gameplay scene in");
            host.Step();
            frames.Add((bar.Value, host.Scenes.ActiveScene.Name));
        }

        int filled = frames.FindIndex(f => f.Bar == 1f);
        Assert.True(filled >= 0, "the bar never filled");
        Assert.Equal("Loading", frames[filled].Scene);
        Assert.Equal("Gameplay", frames[^1].Scene);
    }

    [Theory]
    [InlineData(true, true, 0)]
    [InlineData(true, false, 1)]
    [InlineData(false, true, 1)]
    [InlineData(false, false, 1)]
    public void A_full_bar_starts_the_ad_start_up_again_unless_both_ad_SDKs_are_ready(bool maxReady, bool admobReady, int startUps)
    {
        using var host = LoadingHost();
        _ = Data.Instance; // the boot sequencer, as the splash scene leaves it
        GameConstants.isMaxInitialized = maxReady;
        GameConstants.isAdmobInitialized = admobReady;
        GameConstants.scoreToAdd = 7; // the boot reset would clear it: this bar does not run it

        host.LoadScene(LoadingIndex);
        host.StepUntil(() => host.Scenes.ActiveScene.Name == "Gameplay", 5f);

        Assert.Equal(startUps, host.Runtime.Routines.Count);
        Assert.Equal(7, GameConstants.scoreToAdd);
        Assert.Equal(maxReady, GameConstants.isMaxInitialized);
        Assert.Equal(admobReady, GameConstants.isAdmobInitialized);
    }
}
