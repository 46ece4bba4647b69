using Frostling.Engine;

namespace Frostling.Game.Platform;

/// <summary>
/// Where the desktop's house-ad networks live in the engine, once per runtime: a scene object
/// "House Ads" that survives every scene load and carries this component. It keeps the networks'
/// timers on the engine clock (simulated load latency, view refreshes, SDK starts), so ads behave
/// the same in a window, headless and in tests, and run only while the game runs. Its canvas holds
/// the banner and MREC views above the game; a full-screen ad is a canvas of its own above
/// everything (<see cref="HouseFullScreenAd"/>). While a full-screen ad is up, the back key
/// belongs to it: it closes the ad where the close control is offered, and never reaches the game.
/// </summary>
internal sealed class HouseAdStage : Component
{
    public const string ObjectName = "House Ads";

    /// <summary>Sort order of the banner and MREC views: above every canvas of the game.</summary>
    public const int ViewsSortOrder = 30000;

    /// <summary>Sort order of a full-screen ad: above everything, the views included.</summary>
    public const int FullScreenSortOrder = 32000;

    private readonly List<Timer> _timers = new();
    private long _sequence;

    /// <summary>The full-screen ad on screen, if any.</summary>
    public HouseFullScreenAd? FullScreen { get; private set; }

    /// <summary>The stage of <paramref name="runtime"/>, made (with its scene object) on first use.</summary>
    public static HouseAdStage For(EngineRuntime runtime)
    {
        var stage = runtime.Scenes.FindObjectOfType<HouseAdStage>(includeInactive: true);
        if (stage.IsLive()) return stage;
        var obj = runtime.CreateObject(ObjectName);
        HouseAdLook.Canvas(obj, ViewsSortOrder);
        stage = obj.AddComponent<HouseAdStage>();
        runtime.KeepAcrossLoads(obj);
        if (runtime.GetFrameSystem<BackKeyGuard>() is null) runtime.AddInputSystem(new BackKeyGuard());
        return stage;
    }

    /// <summary>Runs <paramref name="action"/> once <paramref name="seconds"/> of game time have passed (at the first frame after that).</summary>
    public Timer After(float seconds, Action action) => Schedule(new Timer(action), seconds);

    /// <summary>
    /// Sets <paramref name="timer"/> (new, run, cancelled or still waiting) to run its action once
    /// <paramref name="seconds"/> of game time have passed from now. A network keeps one timer for
    /// what it does again and again (a view's refresh, a unit's load), so that doing it makes nothing.
    /// </summary>
    public Timer Schedule(Timer timer, float seconds)
    {
        timer.Set(Time.TimeAsDouble + Math.Max(0f, seconds), _sequence++);
        if (!timer.Queued)
        {
            timer.Queued = true;
            _timers.Add(timer);
        }
        return timer;
    }

    /// <summary>Puts <paramref name="ad"/> on screen; false when another full-screen ad is up already.</summary>
    public bool TryShow(HouseFullScreenAd.Request request, out HouseFullScreenAd? ad)
    {
        ad = null;
        if (FullScreen.IsLive() && !FullScreen.IsClosed) return false;
        ad = HouseFullScreenAd.Open(Runtime, request);
        FullScreen = ad;
        return true;
    }

    protected override void OnFrame()
    {
        if (_timers.Count == 0) return;
        double now = Time.TimeAsDouble;
        long limit = _sequence;
        // Due timers in the order they fall due (ties in the order they were set); a timer set by
        // one that runs waits at least for the next frame.
        while (true)
        {
            int next = -1;
            for (int i = 0; i < _timers.Count; i++)
            {
                var t = _timers[i];
                if (t.Cancelled || t.Sequence >= limit || t.Due > now + 1e-9) continue;
                if (next < 0 || t.Due < _timers[next].Due || (t.Due == _timers[next].Due && t.Sequence < _timers[next].Sequence)) next = i;
            }
            if (next < 0) break;
            var due = _timers[next];
            _timers.RemoveAt(next);
            due.Queued = false;
            due.Cancel();
            due.Action();
        }
        int kept = 0;
        for (int i = 0; i < _timers.Count; i++)
        {
            var t = _timers[i];
            if (t.Cancelled) t.Queued = false;
            else _timers[kept++] = t;
        }
        _timers.RemoveRange(kept, _timers.Count - kept);
    }

    /// <summary>One pending action of a network; it may be set again once it has run or been cancelled (<see cref="Schedule"/>).</summary>
    internal sealed class Timer(Action action)
    {
        public double Due { get; private set; }

        public long Sequence { get; private set; }

        public Action Action { get; } = action;

        /// <summary>Run or cancelled: nothing is waiting.</summary>
        public bool Cancelled { get; private set; } = true;

        /// <summary>In the stage's list (waiting, or cancelled and not yet taken out).</summary>
        internal bool Queued { get; set; }

        public void Cancel() => Cancelled = true;

        internal void Set(double due, long sequence)
        {
            Due = due;
            Sequence = sequence;
            Cancelled = false;
        }
    }

    /// <summary>
    /// Runs with the input systems, before any component sees the frame's keys: a back-key press
    /// while a full-screen ad is up is the ad's, as on a phone, where the ad covers the game.
    /// </summary>
    private sealed class BackKeyGuard : IFrameSystem
    {
        public void Update(EngineRuntime runtime, float deltaTime)
        {
            if (!runtime.Input.BackPressed) return;
            var stage = runtime.Scenes.FindObjectOfType<HouseAdStage>(includeInactive: true);
            var ad = stage.IsLive() ? stage.FullScreen : null;
            if (!ad.IsLive() || ad.IsClosed) return;
            runtime.Input.TakeKeyDown(InputState.BackKey);
            if (ad.CanClose) ad.Close();
        }
    }
}
