using Frostling.Engine;
using Frostling.Engine.Testing;
using Frostling.Game.Flow;
using Frostling.Game.Platform;

namespace Frostling.Game.Tests.Flow;

/// <summary>The shipped entry and splash scenes on their way to the gameplay scene.</summary>
[Collection(StaticGameStateCollection.Name)]
public class SmoothLoaderTests : GameStateTest
{
    private sealed record Frame(float Bar, string Caption, string Scene, bool BootReset);

    /// <summary>
    /// Starts at the entry scene and steps until the gameplay scene is in, noting each frame of the
    /// splash. The boot reset is seen through a marker value it clears: set again before every frame,
    /// so each frame tells whether the reset ran in it.
    /// </summary>
    private static List<Frame> BootToGameplay(HeadlessHost host)
    {
        host.LoadScene(GameManagerScene.EntryIndex);
        host.Step();
        Assert.Equal("Splash", host.Scenes.ActiveScene.Name);
        var bar = host.Scenes.FindPath("SplashCanvas/ProgressBar")!.GetComponent<Slider>()!;
        var caption = host.Scenes.FindPath("SplashCanvas/Percent")!.GetComponent<Text>()!;
        var frames = new List<Frame>();
        while (host.Scenes.ActiveScene.Name == "Splash")
        {
            Assert.True(frames.Count < 2000, "the splash never let the gameplay scene in");
            GameConstants.scoreToAdd = 7;
            host.Step();
            // The bar keeps its last values after the gameplay scene has replaced it.
            frames.Add(new Frame(bar.Value, caption.Content, host.Scenes.ActiveScene.Name, GameConstants.scoreToAdd == 0));
        }
        return frames;
    }

    [Fact]
    public void The_entry_scene_hands_over_to_the_splash_scene_at_once()
    {
        using var host = GameManagerScene.Host();
        host.LoadScene(GameManagerScene.EntryIndex);

        host.Step();

        Assert.Equal(GameManagerScene.SplashIndex, host.Scenes.ActiveScene.BuildIndex);
        Assert.NotNull(Data.Instance);
        Assert.NotNull(SoundManager.Instance);
    }

    [Fact]
    public void The_bar_fills_at_half_a_length_a_second_and_the_gameplay_scene_comes_in_only_when_it_is_full()
    {
        using var host = GameManagerScene.Host();

        var frames = BootToGameplay(host);

        float previous = 0f;
        foreach (var f in frames)
        {
            Assert.InRange(f.Bar - previous, 0f, 0.5f * host.FrameSeconds + 1e-5f);
            previous = f.Bar;
        }
        // The load itself is ready long before; the bar alone keeps the splash up for two seconds.
        Assert.InRange(frames.Count * host.FrameSeconds, 2f - 1e-3f, 2f + 2 * host.FrameSeconds);
        var last = frames[^1];
        Assert.Equal("Gameplay", last.Scene);
        Assert.Equal(1f, last.Bar);
        Assert.Equal("100%", last.Caption);
        Assert.All(frames.SkipLast(1), f => Assert.Equal("Splash", f.Scene));
        Assert.All(frames, f => Assert.Equal(((int)(f.Bar * 100f)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%", f.Caption));
        Assert.NotNull(GameManager.inst);
    }

    [Fact]
    public void The_splash_builds_the_gameplay_scene_only_once_the_asset_warm_up_is_done_and_lets_it_in_on_time()
    {
        using var host = GameManagerScene.Host();
        // As the window sets it up: the load waits for the warm-up, then builds a level a frame.
        var warmUp = new TaskCompletionSource();
        host.Scenes.AsyncLoadsWaitFor = warmUp.Task;
        host.Scenes.AsyncBuildInParts = true;
        host.LoadScene(GameManagerScene.EntryIndex);
        host.Step(2); // the entry scene's frame, and the splash's first, which starts the load
        var load = host.Scenes.FindObjectOfType<SmoothLoader>()!.loadOperation!;
        var bar = host.Scenes.FindPath("SplashCanvas/ProgressBar")!.GetComponent<Slider>()!;

        host.StepSeconds(0.8f - host.FrameSeconds);

        // Not built (a built load holds at 0.9), while the bar moves on at its own pace.
        Assert.True(load.Progress < LoadingBar.HeldProgress, $"the gameplay scene was built before the warm-up ended (progress {load.Progress})");
        Assert.InRange(bar.Value, 0.4f - 2 * host.FrameSeconds, 0.4f);

        warmUp.SetResult();
        int frames = host.StepUntil(() => load.Progress >= LoadingBar.HeldProgress, 1f);

        // A frame for the scene but its levels, one for each level, one for the checks: done before the bar needs it.
        Assert.InRange(frames, 2, 30);
        var rest = BootToGameplayFromHere(host);
        Assert.InRange(0.8f + (frames + rest) * host.FrameSeconds, 2f - 1e-3f, 2f + 2 * host.FrameSeconds);
    }

    [Theory]
    [InlineData(false, false)] // a host that starts no warm-up (the tests' own): built in one frame
    [InlineData(true, false)]  // a warm-up that ended before the splash holds nothing up
    [InlineData(true, true)]   // nor in the window, which then builds a level a frame
    public void With_no_warm_up_under_way_the_splash_builds_the_gameplay_scene_at_once(bool finishedWarmUp, bool inParts)
    {
        using var host = GameManagerScene.Host();
        if (finishedWarmUp) host.Scenes.AsyncLoadsWaitFor = Task.CompletedTask;
        host.Scenes.AsyncBuildInParts = inParts;
        host.LoadScene(GameManagerScene.EntryIndex);
        host.Step(2); // the entry scene's frame, and the splash's first, which starts the load (its first prepare frame)
        var load = host.Scenes.FindObjectOfType<SmoothLoader>()!.loadOperation!;

        int frames = host.StepUntil(() => load.Progress >= LoadingBar.HeldProgress, 2f);

        int prepared = host.Scenes.AsyncPrepareFrames - 1;
        if (inParts) Assert.InRange(frames, prepared + 2, prepared + 30);
        else Assert.Equal(prepared, frames);
    }

    /// <summary>Steps until the gameplay scene is in; the frames it took.</summary>
    private static int BootToGameplayFromHere(HeadlessHost host)
    {
        int frames = 0;
        while (host.Scenes.ActiveScene.Name == "Splash")
        {
            Assert.True(frames < 2000, "the splash never let the gameplay scene in");
            host.Step();
            frames++;
        }
        return frames;
    }

    [Fact]
    public void The_full_bar_ends_a_frame_on_screen_before_the_gameplay_scene_comes_in()
    {
        using var host = GameManagerScene.Host();

        var frames = BootToGameplay(host);

        // The host draws what a frame leaves behind: the frame the bar fills must end on the splash.
        int filled = frames.FindIndex(f => f.Bar == 1f);
        Assert.True(filled >= 0, "the bar never filled");
        Assert.Equal("Splash", frames[filled].Scene);
        Assert.Equal("100%", frames[filled].Caption);
        Assert.Equal("Gameplay", frames[^1].Scene);
    }

    [Fact]
    public void The_boot_reset_runs_once_in_the_frame_that_lets_the_gameplay_scene_in()
    {
        using var host = GameManagerScene.Host();
        host.Runtime.Preferences.SetInt(PrefKeys.AdmobMemoryLimit, 3000);

        var frames = BootToGameplay(host);

        Assert.Equal(new[] { frames.Count - 1 }, frames.Select((f, i) => (f, i)).Where(x => x.f.BootReset).Select(x => x.i));
        Assert.Equal(3000, GameConstants.memorySize);
    }

    [Theory]
    [InlineData(RemoteDependencyStatus.Available, 1)]
    [InlineData(RemoteDependencyStatus.Missing, 0)]
    public void The_splash_report_goes_out_only_once_the_remote_services_were_found(RemoteDependencyStatus check, int reports)
    {
        using var rig = BootRig.Start();
        rig.AnswerCheck(check);

        rig.Host.StepUntil(() => rig.ActiveScene == "Gameplay", 5f);

        Assert.Equal(reports, rig.Reports.Lines.Count(l => l == "log Splash_Screen Splash_View=Viewed"));
    }
}
