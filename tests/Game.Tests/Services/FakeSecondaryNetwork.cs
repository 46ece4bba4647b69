/*
 * Plays the part of a secondary ad network in tests: the game side starts it and creates ads
 * through the interfaces, while the test scripts the answers or raises the events itself. Each ad
 * keeps a reference to the network that made it, and reads the shared load queues and the show
 * switch there at the moment of its own load or show. An ad normally goes through Load, Fill, Show
 * and Close, and a new Fill makes it showable again. Events run their handlers on the calling
 * thread, before the call that raised them returns.
 */
using Frostling.Engine;
using Frostling.Game.Flow;
using Frostling.Game.Platform;

namespace Frostling.Game.Tests.Services;

/// <summary>
/// A secondary network for tests. It notes each ad object it makes (with the engine time), answers
/// loads as scripted, and lets the test open, reward, close and pay the ad showing, from any thread.
/// </summary>
public sealed class FakeSecondaryNetwork : ISecondaryAdNetwork
{
    public const string SourceName = "House Source";

    private readonly EngineRuntime? _runtime;
    private Action? _started;

    /// <param name="runtime">Whose clock stamps the calls; when null, that of <see cref="GameRuntime.Current"/> at each call.</param>
    public FakeSecondaryNetwork(EngineRuntime? runtime = null) => _runtime = runtime;

    /// <summary>
    /// Rounded to three decimals, so 3.0004 is noted as 3; it is 0 when there is neither a given
    /// runtime nor a current one.
    /// </summary>
    private double Now => Math.Round((_runtime ?? GameRuntime.Current)?.Time.TimeAsDouble ?? 0.0, 3);

    /// <summary><see cref="Initialize"/> calls back at once (else call <see cref="CompleteStart"/>).</summary>
    public bool StartsAtOnce { get; set; } = true;

    /// <summary>
    /// Counts requests to start, so it rises even while the start callback is still held back.
    /// </summary>
    public int Starts { get; private set; }

    public int InspectorOpens { get; private set; }

    /// <summary>
    /// One queue serves all interstitial objects: with Fill then Fail queued, the first Load fills
    /// and the second fails, even if a different object makes it.
    /// </summary>
    public Queue<FakeLoad> InterstitialLoads { get; } = new();

    public Queue<FakeLoad> RewardedLoads { get; } = new();

    public FakeLoad LoadsAfterScript { get; set; } = FakeLoad.Pending;

    /// <summary>A show of a loaded ad fails instead of opening.</summary>
    public bool ShowFails { get; set; }

    /// <summary>Every ad object made, in order.</summary>
    public List<Ad> Ads { get; } = new();

    /// <summary>
    /// Evaluated anew on each enumeration, so a query kept by a test also sees ads made later.
    /// </summary>
    public IEnumerable<Ad> Interstitials => Ads.Where(a => !a.Rewarded);

    public IEnumerable<Ad> RewardedAds => Ads.Where(a => a.Rewarded);

    /// <summary>The ad that is open now, or null.</summary>
    public Ad? Showing => Ads.LastOrDefault(a => a.IsOpen);

    public void Initialize(Action initialized)
    {
        Starts++;
        // Kept before it is called, so CompleteStart can run it later; another Initialize replaces
        // it.
        _started = initialized;
        if (StartsAtOnce) initialized();
    }

    /// <summary>
    /// The callback is not cleared, so each call runs it again, also after an immediate start.
    /// </summary>
    public void CompleteStart() => (_started ?? throw new InvalidOperationException("the network was not asked to start"))();

    public ISecondaryInterstitialAd CreateInterstitialAd(string adUnitId) => Make(adUnitId, rewarded: false);

    public ISecondaryRewardedAd CreateRewardedAd(string adUnitId) => Make(adUnitId, rewarded: true);

    public void OpenAdInspector(Action closed)
    {
        InspectorOpens++;
        // The inspector counts as closed before this call returns.
        closed();
    }

    private Ad Make(string adUnitId, bool rewarded)
    {
        var ad = new Ad(this, adUnitId, rewarded, Now);
        Ads.Add(ad);
        return ad;
    }

    /// <summary>One ad object of the fake network.</summary>
    public sealed class Ad : ISecondaryInterstitialAd, ISecondaryRewardedAd
    {
        private readonly FakeSecondaryNetwork _network;
        /// <summary>
        /// True from a fill until the next show attempt.
        /// </summary>
        private bool _hasAd;
        /// <summary>
        /// Never reset, so the source name stays readable while the ad is open and after it closes.
        /// </summary>
        private bool _served;

        internal Ad(FakeSecondaryNetwork network, string adUnitId, bool rewarded, double madeAt)
        {
            _network = network;
            AdUnitId = adUnitId;
            Rewarded = rewarded;
            MadeAt = madeAt;
        }

        public string AdUnitId { get; }

        public bool Rewarded { get; }

        /// <summary>The engine time the object was made at.</summary>
        public double MadeAt { get; }

        public int Loads { get; private set; }

        public bool IsOpen { get; private set; }

        public bool Destroyed { get; private set; }

        /// <summary>Events in the order their handlers were registered.</summary>
        public List<string> Registrations { get; } = new();

        /// <summary>
        /// The events have explicit accessors so that adding a handler can be recorded; removing
        /// one leaves its entry in Registrations.
        /// </summary>
        private Action? _loaded;

        public event Action? Loaded
        {
            add { Registrations.Add(nameof(Loaded)); _loaded += value; }
            remove => _loaded -= value;
        }

        private Action<AdError>? _failedToLoad;

        public event Action<AdError>? FailedToLoad
        {
            add { Registrations.Add(nameof(FailedToLoad)); _failedToLoad += value; }
            remove => _failedToLoad -= value;
        }

        private Action? _opening;

        public event Action? Opening
        {
            add { Registrations.Add(nameof(Opening)); _opening += value; }
            remove => _opening -= value;
        }

        private Action<AdError?>? _failedToShow;

        public event Action<AdError?>? FailedToShow
        {
            add { Registrations.Add(nameof(FailedToShow)); _failedToShow += value; }
            remove => _failedToShow -= value;
        }

        private Action? _closed;

        public event Action? Closed
        {
            add { Registrations.Add(nameof(Closed)); _closed += value; }
            remove => _closed -= value;
        }

        private Action<AdValue>? _paid;

        public event Action<AdValue>? Paid
        {
            add { Registrations.Add(nameof(Paid)); _paid += value; }
            remove => _paid -= value;
        }

        private Action? _impressionRecorded;

        public event Action? ImpressionRecorded
        {
            add { Registrations.Add(nameof(ImpressionRecorded)); _impressionRecorded += value; }
            remove => _impressionRecorded -= value;
        }

        private Action<AdReward>? _userEarnedReward;

        public event Action<AdReward>? UserEarnedReward
        {
            add { Registrations.Add(nameof(UserEarnedReward)); _userEarnedReward += value; }
            remove => _userEarnedReward -= value;
        }

        public string? LoadedAdSourceName => _served ? SourceName : null;

        public void Load()
        {
            Loads++;
            var script = Rewarded ? _network.RewardedLoads : _network.InterstitialLoads;
            // A Pending answer matches neither branch below, so the load stays open until the test
            // calls Fill.
            var answer = script.Count > 0 ? script.Dequeue() : _network.LoadsAfterScript;
            if (answer == FakeLoad.Fill) Fill();
            else if (answer == FakeLoad.Fail) _failedToLoad?.Invoke(new AdError(3, "no fill"));
        }

        public void Fill()
        {
            // Both flags are set before the event, so a handler may already show the ad or read
            // its source name.
            _hasAd = true;
            _served = true;
            _loaded?.Invoke();
        }

        public bool IsLoaded() => _hasAd && !Destroyed;

        public void Show()
        {
            // Without a loaded ad nothing is raised, not even FailedToShow.
            if (!IsLoaded()) return;
            // The ad is used up before the outcome is known, so a failed show also needs a new
            // fill.
            _hasAd = false;
            if (_network.ShowFails)
            {
                _failedToShow?.Invoke(new AdError(1, "the ad could not be shown"));
                return;
            }
            // Set first, so that a handler of Opening finds this ad in Showing. Payment is not
            // part of the sequence; the test raises it with Pay.
            IsOpen = true;
            _opening?.Invoke();
            _impressionRecorded?.Invoke();
        }

        /// <summary>
        /// Only blocks later shows: an open ad stays open and can still be closed, and its handlers
        /// stay attached.
        /// </summary>
        public void Destroy() => Destroyed = true;

        /// <summary>
        /// Does not look at the ad's state, so a test can grant the reward before or after Close.
        /// </summary>
        public void EarnReward() => _userEarnedReward?.Invoke(new AdReward("Reward", 1));

        public void Pay(long micros, string currency = "USD") => _paid?.Invoke(new AdValue(micros, currency));

        public void Close()
        {
            if (!IsOpen) throw new InvalidOperationException("the ad is not open");
            // Cleared before the event, so a handler of Closed no longer sees this ad as showing,
            // and a second Close throws.
            IsOpen = false;
            _closed?.Invoke();
        }
    }
}
