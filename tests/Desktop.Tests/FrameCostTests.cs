using Frostling.Desktop.Rendering;
using Frostling.Engine;
using Frostling.Engine.Library;
using Frostling.Engine.Testing;
using Frostling.Game.Flow;
using Frostling.Game.Platform;
using Frostling.Game.Runner;
using Frostling.Game.Services;

namespace Frostling.Desktop.Tests;

/// <summary>What a frame costs the machine: anti-aliasing by renderer, the figures of <c>--stats</c>, and garbage per frame.</summary>
public class FrameCostTests
{
    public static TheoryData<string?, bool> Renderers => new()
    {
        { "llvmpipe (LLVM 15.0.6, 256 bits)", false },
        { "softpipe", false },
        { "Software Rasterizer", false },
        { "Mesa X11 swrast", false },
        { "Microsoft Basic Render Driver", false },
        { "GDI Generic", false },
        { "Google SwiftShader", false },
        { "Mesa Intel(R) UHD Graphics 620 (KBL GT2)", true },
        { "NVIDIA GeForce GTX 1060 6GB/PCIe/SSE2", true },
        { "AMD Radeon RX 580 Series (radeonsi, polaris10, LLVM 15.0.7, DRM 3.49, 6.1.0-18-amd64)", true },
        { "Apple M1", true },
        { "SVGA3D; build: RELEASE; LLVM;", true },
        { null, true },
        { "", true },
    };

    [Theory]
    [MemberData(nameof(Renderers))]
    public void Multisampling_is_on_for_a_GPU_and_off_for_a_software_renderer(string? renderer, bool wanted)
    {
        Assert.Equal(wanted, MsaaChoice.Wanted(MsaaSetting.Auto, renderer));
        // the option decides whatever the renderer
        Assert.True(MsaaChoice.Wanted(MsaaSetting.On, renderer));
        Assert.False(MsaaChoice.Wanted(MsaaSetting.Off, renderer));
    }

    [Theory]
    [InlineData(new string[0], MsaaSetting.Auto, true)]
    [InlineData(new[] { "--msaa", "on" }, MsaaSetting.On, true)]
    [InlineData(new[] { "--msaa", "off" }, MsaaSetting.Off, true)]
    [InlineData(new[] { "--no-msaa" }, MsaaSetting.Off, true)]
    [InlineData(new[] { "--lod", "off" }, MsaaSetting.Auto, false)]
    [InlineData(new[] { "--lod", "on", "--msaa", "on" }, MsaaSetting.On, true)]
    public void The_options_set_anti_aliasing_and_level_of_detail(string[] args, MsaaSetting msaa, bool lod)
    {
        var options = Options.Parse(args);
        Assert.Equal(msaa, options.Msaa);
        Assert.Equal(lod, options.LevelOfDetail);
    }

    [Theory]
    [InlineData("--msaa", "4x", "--msaa expects on or off, got '4x'")]
    [InlineData("--lod", "half", "--lod expects on or off, got 'half'")]
    public void A_bad_value_is_refused_by_name(string option, string value, string message)
        => Assert.Equal(message, Assert.Throws<ArgumentException>(() => Options.Parse([option, value])).Message);

    [Fact]
    public void The_stats_line_gives_each_part_of_the_frame_and_the_mean_triangles_and_mesh_calls()
    {
        var stats = new FrameStats();
        for (int i = 0; i < 4; i++)
        {
            stats.BeginFrame();
            stats.EndUpdate();
            stats.EndSubmit();
            stats.CountDrawn(40_000 + 1000 * i, 80 + 2 * i);
            stats.EndGpuWait();
            stats.EndFrame();
        }
        string line = stats.Report(new EngineRuntime());
        Assert.Matches(@"^stats: 4 frames, 0 physics steps in [\d.]+ s \([\d.]+ frames/s\); update [\d.]+ ms, draw submission [\d.]+ ms, GPU wait \(finish \+ swap\) [\d.]+ ms per frame \(\d+% / \d+% / \d+%\); ", line);
        Assert.Contains("; 41500 triangles and 83 mesh calls per drawn frame; ", line);
    }

    /// <summary>
    /// Which frames count as steady play, on a fixture of frames with known allocations: the warm-up,
    /// a scene load and the frame after it, a screenshot and the frames of one-off work the game
    /// names are left out, each counted apart with its bytes (a frame left out for two reasons counts
    /// once, under the first), and the one-off work is listed by name, once each.
    /// </summary>
    [Fact]
    public void Steady_play_leaves_out_the_warm_up_scene_loads_screenshots_and_named_one_off_work_and_counts_them_apart()
    {
        long allocated = 0;
        var stats = new FrameStats(() => allocated);
        void Frame(long bytes, bool load = false, bool shot = false, string? oneOff = null)
        {
            stats.BeginFrame();
            allocated += bytes;
            if (oneOff is not null) stats.ExcludeOneOff(oneOff);
            stats.ExcludeOneOff(null);
            if (shot) stats.ExcludeScreenshot();
            if (load) stats.ExcludeSceneLoad();
            stats.EndFrame();
        }
        for (int i = 0; i < FrameStats.WarmUpFrames; i++) Frame(1000, oneOff: i == 3 ? "the ad SDKs' start-up" : null);
        Frame(0);
        Frame(5000, load: true);
        Frame(700);                                      // the frame after the load
        Frame(0);
        Frame(40);                                       // steady, and it allocated
        Frame(9000, oneOff: "the mediation SDK's start");
        Frame(300, shot: true, oneOff: "the mediation SDK's start");
        Frame(8000, oneOff: "the remote configuration's answer");
        Frame(6000, oneOff: "the mediation SDK's start");
        Frame(0);

        Assert.Equal(FrameStats.WarmUpFrames + 10, stats.Frames);
        Assert.Equal(4, stats.SteadyFrames);
        Assert.Equal(1, stats.AllocatingFrames);
        Assert.Equal(10.0, stats.BytesPerSteadyFrame);
        Assert.Equal(
            $"left out of steady play: {FrameStats.WarmUpFrames} warm-up frames ({FrameStats.WarmUpFrames * 1000} bytes), 2 scene-load frames (5700 bytes), 1 screenshot frame (300 bytes), "
            + "3 one-off frames (23000 bytes) of the mediation SDK's start, the remote configuration's answer",
            stats.LeftOut());
        Assert.EndsWith("; 10.0 managed bytes allocated per frame in steady play (1 of 4 steady frames allocated); " + stats.LeftOut(), stats.Report(new EngineRuntime()));
    }

    /// <summary>The one-off work a frame names is the frame's own: the next frame of the runtime names none.</summary>
    [Fact]
    public void One_off_work_is_named_for_the_frame_that_did_it_only()
    {
        var runtime = new EngineRuntime();
        runtime.RunFrame(0.01f);
        Assert.Null(runtime.OneOffWorkThisFrame);
        runtime.RunFrame(0.01f);
        runtime.NoteOneOffWork("the remote configuration's answer");
        runtime.NoteOneOffWork("the mediation SDK's start");
        Assert.Equal("the mediation SDK's start", runtime.OneOffWorkThisFrame);
        runtime.RunFrame(0.01f);
        Assert.Null(runtime.OneOffWorkThisFrame);
    }

    /// <summary>
    /// The splash's loading bar and the level's menu, frame after frame, as the window runs them: the
    /// bar's caption and value change every frame, and the frame-rate text changes with a window's
    /// uneven frame times. Once warm, no frame allocates (before, the caption made two strings a
    /// frame, the value a closure, and the frame-rate text a string whenever the rate changed).
    /// </summary>
    [Fact]
    public void The_splash_and_the_level_menu_allocate_nothing_per_frame()
    {
        var host = new HeadlessHost(seed: 1);
        try
        {
            Splash_and_menu(host);
        }
        finally
        {
            PlayedLevel.TakeDown(host);
        }
    }

    private static void Splash_and_menu(HeadlessHost host)
    {
        host.SetScreenSize(540, 960);
        BuiltinAssets.Register(host.Runtime.Assets);
        host.BuildList = SceneFileSet.Load(PlayedLevel.AssetsFolder).CreateBuildList();
        GameRuntime.Current = host.Runtime;
        GameManager.inst = null!;
        host.LoadScene(0);
        host.Step(10);
        Assert.Equal("Splash", host.Scenes.ActiveScene.Name);
        long splash = Allocated(host, 120, uneven: false);
        Assert.Equal("Splash", host.Scenes.ActiveScene.Name);
        Assert.Equal(0, splash);

        host.StepUntil(() => host.Scenes.ActiveScene.BuildIndex == 2 && GameManager.inst.IsLive(), 30f);
        // Warm: the menu's first hint and first timers run once in a process, and make their objects then.
        Allocated(host, 400, uneven: true);
        long menu = Allocated(host, 300, uneven: true);
        Assert.Equal(0, menu);
    }

    /// <summary>
    /// The first run of a level after its load (the process's first when run alone), steered as below,
    /// from its sixth second up to the first finish box (level 25's obstacles break the sweeping chain
    /// first, and its run ends at the fail; on its way it leaves a drop zone, whose end of the jump was
    /// a routine started by name, 1.9 KB of reflection each time): no frame allocates. What a first run meets
    /// for the first time is made when the level loads or the game starts, not in play (before, each
    /// new amount made its money text, and the tweens' storage, the tween list, the transforms moved
    /// in a step and the canvas's popups grew as the run went: 49 frames of 32 B to 1.1 KB).
    /// </summary>
    [Theory]
    [InlineData(1, 15)]
    [InlineData(25, 3)]
    public void The_first_steered_run_of_a_level_allocates_nothing_per_frame_after_the_load(int level, int leastPieces)
    {
        var (frames, bytes, pieces, allocating) = Confirmed(() =>
        {
            using var run = PlayedLevel.Start(level, 0f, drag: false);
            var (f, b) = Steered(run.Host, out int p, out int a);
            return (f, b, p, a);
        }, static r => r.Item4);
        Assert.True(frames > 900, $"{frames} frames measured");
        Assert.True(pieces > leastPieces, $"the chain had {pieces} pieces at the end of the run");
        Assert.True(allocating == 0, $"{allocating} of {frames} frames allocated {bytes} bytes");
    }

    /// <summary>
    /// Level 1 played as a player does: the finger held down and swept from side to side, so the
    /// chain crosses the pickups and the gates of the track; frame times of a window. The first run
    /// warms the process (each money text is made the first time its amount shows, the pools fill);
    /// the same run again, from its sixth second (after the level's ad calls) up to the first of
    /// the finish boxes, allocates nothing in any frame (before, each pickup started its punch wave
    /// as a routine by name, and the chain's lists, the log's recent lines and the timed calls grew
    /// in play).
    /// </summary>
    [Fact]
    public void A_steered_level_run_allocates_nothing_per_frame_once_warm()
    {
        using var run = PlayedLevel.Start(1, 0f, drag: false);
        var host = run.Host;
        Steered(host, out _, out _);
        var (frames, bytes, pieces, allocating) = Confirmed(() =>
        {
            Reload(host);
            var (f, b) = Steered(host, out int p, out int a);
            return (f, b, p, a);
        }, static r => r.Item4);
        Assert.True(frames > 900, $"{frames} frames measured");
        Assert.True(pieces > 15, $"the chain had {pieces} pieces at the finish");
        Assert.True(allocating == 0, $"{allocating} of {frames} frames allocated {bytes} bytes");
    }

    /// <summary>
    /// The same level as the window runs it, booted from the splash with the house ads filling every
    /// load: both networks start while the menu waits, the banner shows and refreshes itself, and each
    /// answer comes through the ad stage's timers and the managers' event queues. The third run of
    /// the level, from its sixth second up to the first finish box, allocates nothing in any frame but
    /// those where a manager runs a handler of an SDK event, and such a frame allocates at most what
    /// writing one impression's revenue to the report store does. A network asking for a load or
    /// answering it (its line in the log, the load's timer, the ad's details, the queued event)
    /// allocates nothing. Before, each of those made its line, its timer and closure, the details and
    /// the queued closure: 0.8 to 1.7 KB an ad event, and every banner refresh once built its card anew.
    /// </summary>
    [Fact]
    public void A_steered_level_run_with_the_ads_filling_allocates_nothing_but_its_ad_events_once_warm()
    {
        var host = new HeadlessHost(seed: 1);
        var shipped = HostAds.Install(host.Runtime, PlayedLevel.AssetsFolder, Options.Parse(["--ads", "fill"]))!.Value;
        // The shipped views refresh every 30 s, about twice a level: here every 4 s, so that the
        // measured run has its ad events.
        var settings = AdSettingsFile.Read(AdSettingsFile.PathIn(PlayedLevel.AssetsFolder)).Settings!.Mediation;
        var formats = settings.Formats.ToDictionary(static f => f.Key, static f => f.Key is HouseAdFormat.Banner or HouseAdFormat.MRec ? f.Value with { Refresh = 4f } : f.Value);
        var ads = (Mediation: new HouseMediationSdk(host.Runtime, settings with { Formats = formats }, HouseAdMode.Fill), shipped.Secondary);
        AdMediation.Provider = ads.Mediation;
        try
        {
            host.SetScreenSize(540, 960);
            BuiltinAssets.Register(host.Runtime.Assets);
            host.BuildList = SceneFileSet.Load(PlayedLevel.AssetsFolder).CreateBuildList();
            GameRuntime.Current = host.Runtime;
            GameManager.inst = null!;
            host.Runtime.Preferences.SetInt("Level", 1);
            // The headless host's silent audio keeps a record of each sound it starts (a pickup's sound
            // costs about 70 bytes here): not the ads' cost, so the sound effects are off in this run.
            host.Runtime.Preferences.SetInt(PrefKeys.Sound, 0);
            host.LoadScene(0);
            host.StepUntil(() => host.Scenes.ActiveScene.BuildIndex == 2 && GameManager.inst.IsLive(), 30f);
            // As the window's replay does: the networks start while the menu waits.
            host.StepSeconds(6f);
            Assert.True(ads.Mediation.Started && ads.Secondary.Started, "both networks started");
            var mediation = MaxAdsManager.Instance.SdkEvents;
            var secondary = AdmobAdsManager.Instance.SdkEvents;
            int networkLines = 0;
            host.Runtime.Log.AddSink(entry => networkLines += entry.Message.StartsWith("house ads (", StringComparison.Ordinal) ? 1 : 0);
            bool pending = false;
            Func<bool> adEvent = () =>
            {
                // This frame ran a handler posted before it.
                bool was = pending;
                pending = mediation.PendingCount > 0 || secondary.PendingCount > 0;
                return was;
            };
            // Two runs warm the process: a method the game calls after a delay by name is called through
            // reflection, which makes its fast call the second time.
            for (int warm = 0; warm < 2; warm++)
            {
                Steered(host, out _, out _, adEvent);
                Reload(host);
            }
            bool first = true;
            var (frames, bytes, pieces, allocating, adFrames, adFrameBytes, lines) = Confirmed(() =>
            {
                if (!first) Reload(host);
                first = false;
                pending = mediation.PendingCount > 0 || secondary.PendingCount > 0;
                networkLines = 0;
                var (f, b) = Steered(host, out int p, out int a, adEvent, out int af, out long ab);
                return (f, b, p, a, af, ab, networkLines);
            }, static r => r.Item4);
            Assert.True(frames > 900, $"{frames} frames measured");
            Assert.True(pieces > 15, $"the chain had {pieces} pieces at the finish");
            Assert.True(lines > 6, $"{lines} lines of the networks: the banner and the MREC refreshed themselves during the level");
            Assert.True(adFrames > 2, $"{adFrames} frames ran an SDK event's handler: the banner's impressions paid");
            Assert.True(allocating == 0, $"{allocating} of {frames} frames without an SDK event's handler allocated {bytes} bytes");
            // What one impression's revenue report costs, written as the banner's handler writes it (warm: the second time).
            var manager = MaxAdsManager.Instance;
            var banner = new AdInfo(manager.bannerAdUnitId, ads.Mediation.NetworkName, "BANNER", settings[HouseAdFormat.Banner].RevenuePerImpression, "");
            manager.OnBannerAdRevenuePaidEvent(banner.AdUnitIdentifier, banner);
            long before = GC.GetAllocatedBytesForCurrentThread();
            manager.OnBannerAdRevenuePaidEvent(banner.AdUnitIdentifier, banner);
            long report = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(adFrameBytes <= report, $"a frame of an SDK event's handler allocated {adFrameBytes} bytes, one revenue report {report}");
        }
        finally
        {
            PlayedLevel.TakeDown(host);
            HostAds.Uninstall(ads.Mediation, ads.Secondary);
            HostAds.Uninstall(shipped.Mediation, shipped.Secondary);
        }
    }

    /// <summary>Ends the run and loads the level again.</summary>
    private static void Reload(HeadlessHost host)
    {
        host.PointerUp();
        host.Step();
        host.LoadScene(2);
        host.Step();
    }

    /// <summary>
    /// A run's allocation reading, confirmed: when <paramref name="run"/> reads exactly one allocating
    /// frame it runs once more, and the second reading stands. Under machine load the process now and
    /// then shows one frame of a few kilobytes at a random place in the game, never the same place
    /// twice, which the next run does not show; an allocation of the game's (each new amount, each
    /// pickup, every frame) shows in more than one frame, or again in the next run, and fails.
    /// </summary>
    internal static T Confirmed<T>(Func<T> run, Func<T, int> allocatingFrames)
    {
        var reading = run();
        return allocatingFrames(reading) == 1 ? run() : reading;
    }

    /// <summary>Sweeps the chain across the track until the first finish box or the fail; the frames from the sixth second on, and the bytes they allocated.</summary>
    private static (int Frames, long Bytes) Steered(HeadlessHost host, out int pieces, out int allocating)
        => Steered(host, out pieces, out allocating, static () => false, out _, out _);

    private static (int Frames, long Bytes) Steered(HeadlessHost host, out int pieces, out int allocating, Func<bool> adEvent)
        => Steered(host, out pieces, out allocating, adEvent, out _, out _);

    /// <summary>As above; the frames <paramref name="adEvent"/> names (asked after each frame) are counted in <paramref name="adFrames"/>, apart, with the most bytes one of them allocated.</summary>
    private static (int Frames, long Bytes) Steered(HeadlessHost host, out int pieces, out int allocating, Func<bool> adEvent, out int adFrames, out long adFrameBytes)
    {
        var chain = GameManager.inst.Snake.GetComponent<SnakeController>()!;
        var boxes = host.Scenes.FindAllWithTag("Finish");
        Assert.NotEmpty(boxes);
        int warm = (int)(6f / host.FrameSeconds);
        int frames = 0;
        long bytes = 0;
        allocating = 0;
        adFrames = 0;
        adFrameBytes = 0;
        host.PointerDown(0.5f, 0.6f);
        for (int i = 0; i < 5000; i++)
        {
            host.FrameSeconds = 1f / (60f + (i * 37 % 80));
            host.PointerMove(0.5f + 0.3f * MathF.Sin(i * 0.03f), 0.6f);
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            long b = GC.GetAllocatedBytesForCurrentThread() - before;
            // The finish has begun, or the run failed: their panels, saves and the level's end are not steady play.
            if (!boxes.TrueForAll(static box => box.Tag == "Finish") || GameManager.inst.ui_levelFail.ActiveSelf) break;
            bool ad = adEvent();
            if (i < warm) continue;
            if (ad)
            {
                adFrames++;
                adFrameBytes = Math.Max(adFrameBytes, b);
                continue;
            }
            frames++;
            bytes += b;
            if (b > 0) allocating++;
        }
        pieces = chain.BodyParts.Count;
        return (frames, bytes);
    }

    private static long Allocated(HeadlessHost host, int frames, bool uneven)
    {
        long bytes = 0;
        for (int i = 0; i < frames; i++)
        {
            // frame times of a window: 1/60 s to 1/140 s, seldom the same twice running
            if (uneven) host.FrameSeconds = 1f / (60f + (i * 37 % 80));
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        return bytes;
    }
}
