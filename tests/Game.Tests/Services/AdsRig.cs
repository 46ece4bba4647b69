using Frostling.Engine;
using Frostling.Engine.Testing;
using Frostling.Game.Flow;
using Frostling.Game.Platform;
using Frostling.Game.Services;
using Frostling.Game.Tests.Flow;

namespace Frostling.Game.Tests.Services;

/// <summary>
/// A headless host whose two ad SDKs are the scripted fakes, with both ad managers made and, as asked,
/// started before a scene of the shipped game loads (as the boot scene leaves them), and every report
/// kept in order.
/// </summary>
internal sealed class AdsRig : IDisposable
{
    public static readonly AdBuildSettings Units = AdBuildSettings.Default;

    private AdsRig(HeadlessHost host)
    {
        Host = host;
        Max = new FakeMediationSdk(host.Runtime);
        Admob = new FakeSecondaryNetwork(host.Runtime);
        AdMediation.Provider = Max;
        SecondaryAdNetwork.Provider = Admob;
        Reports = new GameManagerReportSink();
        AnalyticsServices.UseAll(Reports);
    }

    public HeadlessHost Host { get; }

    public FakeMediationSdk Max { get; }

    public FakeSecondaryNetwork Admob { get; }

    public GameManagerReportSink Reports { get; }

    public MaxAdsManager MaxManager => MaxAdsManager.Instance;

    public AdmobAdsManager AdmobManager => AdmobAdsManager.Instance;

    public double Now => Math.Round(Host.Time.TimeAsDouble, 3);

    /// <summary>
    /// The host with the fakes in place; <paramref name="script"/> scripts them; then the managers are
    /// made and the SDKs asked to start (each when asked), and one frame handles what they answer.
    /// <paramref name="firebaseLoaded"/> false is a boot whose dependency check failed.
    /// </summary>
    public static AdsRig Make(Action<AdsRig>? script = null, bool startMax = true, bool startAdmob = true, bool firebaseLoaded = true)
    {
        var rig = new AdsRig(GameManagerScene.Host());
        try
        {
            script?.Invoke(rig);
            // The boot sequencer, with the event-log reports open so that the held-back ones show too.
            Data.Instance.firebaseLoaded = firebaseLoaded;
            _ = rig.MaxManager;
            _ = rig.AdmobManager;
            if (startAdmob) rig.AdmobManager.InitializeAdmobAds();
            if (startMax) rig.MaxManager.InitializeMaxAds();
            rig.Host.Step(2);
            return rig;
        }
        catch
        {
            rig.Dispose();
            throw;
        }
    }

    /// <summary>As <see cref="Make"/>, then the shipped gameplay scene at <paramref name="level"/>.</summary>
    public static AdsRig Gameplay(int level = 2, Action<AdsRig>? script = null, bool startMax = true, bool startAdmob = true, bool firebaseLoaded = true)
    {
        var rig = Make(script, startMax, startAdmob, firebaseLoaded);
        rig.Host.Runtime.Preferences.SetInt(PrefKeys.Level, level);
        rig.Host.LoadScene(GameManagerScene.GameplayIndex);
        rig.Host.Step();
        return rig;
    }

    /// <summary>Both networks have a rewarded ad and an interstitial ready (or not), as their loads answer.</summary>
    public static void Fill(AdsRig rig, bool max, bool admob)
    {
        var m = max ? FakeLoad.Fill : FakeLoad.Pending;
        rig.Max.InterstitialLoads.Enqueue(m);
        rig.Max.RewardedLoads.Enqueue(m);
        var a = admob ? FakeLoad.Fill : FakeLoad.Pending;
        rig.Admob.InterstitialLoads.Enqueue(a);
        rig.Admob.RewardedLoads.Enqueue(a);
    }

    /// <summary>The reports since the last <see cref="Since"/> mark.</summary>
    public List<string> Since(int mark) => Reports.Lines.Skip(mark).ToList();

    public int Mark => Reports.Lines.Count;

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>
    /// The times of successive loads (or requests) are the <paramref name="waits"/> apart, each plus
    /// the frame in which the failure before it reached the main loop (and the frame's rounding).
    /// </summary>
    public static void AssertWaits(int[] waits, IReadOnlyList<double> times)
    {
        Assert.Equal(waits.Length + 1, times.Count);
        for (int i = 0; i < waits.Length; i++)
        {
            double waited = times[i + 1] - times[i];
            Assert.True(waited >= waits[i] && waited <= waits[i] + 0.03, $"wait {i + 1}: {waited:0.###} s, expected {waits[i]} s");
        }
    }

    public void Dispose() => Host.Dispose();
}
