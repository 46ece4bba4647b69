using Frostling.Game.Flow;
using Frostling.Game.Services;

namespace Frostling.Game.Tests.Services;

/// <summary>The boot sequencer's ad start-up, and SDK events that come in on a thread of the SDK's own.</summary>
[Collection(StaticGameStateCollection.Name)]
public class AdStartUpTests : GameStateTest
{
    /// <summary>
    /// The secondary network starts at once when the device has at least <c>memorySize</c> megabytes
    /// (and asks for its rewarded ad and its interstitial); the mediation SDK 2 s later when
    /// <c>ShowMaxAds</c> is true.
    /// </summary>
    [Theory]
    [InlineData(4000, true, true, true)]
    [InlineData(3999, true, false, true)]
    [InlineData(8192, false, true, false)]
    public void The_start_up_starts_the_secondary_network_then_after_2_s_the_mediation_SDK(int memoryMB, bool showMaxAds, bool admob, bool max)
    {
        using var rig = AdsRig.Make(startMax: false, startAdmob: false);
        rig.Host.Runtime.Device.SystemMemoryMB = memoryMB;
        GameConstants.memorySize = 4000;
        GameConstants.ShowMaxAds = showMaxAds;
        double t0 = rig.Now;

        Data.Instance.StartLoadingSDKS();
        rig.Step();

        Assert.Equal(admob ? 1 : 0, rig.Admob.Starts);
        Assert.Equal(admob, GameConstants.isAdmobInitialized);
        Assert.Equal(admob, Data.Instance.admobInitilized);
        Assert.Equal(admob ? 2 : 0, rig.Admob.Ads.Count);
        rig.Host.StepSeconds(1.9f);
        Assert.Equal(0, rig.Max.Count("InitializeSdk"));

        rig.Host.StepSeconds(0.2f);
        rig.Step();

        Assert.Equal(max ? 1 : 0, rig.Max.Count("InitializeSdk"));
        if (max) Assert.InRange(rig.Max.TimesOf("InitializeSdk")[0] - t0, 1.995, 2.03);
        Assert.Equal(max, GameConstants.isMaxInitialized);
        Assert.Equal(admob ? 1 : 0, rig.Admob.Starts);
    }

    /// <summary>
    /// A reward raised on a worker thread does nothing there: its handler (and so the caller's
    /// callback) runs on the main thread, in the next frame the host runs.
    /// </summary>
    [Theory]
    [InlineData("max")]
    [InlineData("admob")]
    public void A_reward_raised_on_a_worker_thread_is_handled_on_the_main_loop_in_the_next_frame(string network)
    {
        using var rig = AdsRig.Make(r => AdsRig.Fill(r, network == "max", network == "admob"));
        int mainThread = Environment.CurrentManagedThreadId;
        (int Thread, long Frame)? ran = null;
        rig.MaxManager.ShowRewardedAd(() => ran = (Environment.CurrentManagedThreadId, rig.Host.Frame));
        rig.Step();
        Action raise = network == "max"
            ? () => rig.Max.EarnReward(AdsRig.Units.RewardedAdUnitId)
            : rig.Admob.Showing!.EarnReward;

        var worker = new Thread(() => raise());
        worker.Start();
        worker.Join();

        Assert.Null(ran);
        var queue = network == "max" ? rig.MaxManager.SdkEvents : rig.AdmobManager.SdkEvents;
        Assert.Equal(1, queue.PendingCount);
        long frame = rig.Host.Frame;
        rig.Step();

        Assert.Equal((mainThread, frame + 1), ran);
        Assert.Equal(0, queue.PendingCount);
    }

    /// <summary>The secondary network reporting its start on a worker thread: marked started only on the main loop.</summary>
    [Fact]
    public void A_secondary_start_reported_on_a_worker_thread_is_handled_on_the_main_loop()
    {
        using var rig = AdsRig.Make(r => r.Admob.StartsAtOnce = false, startMax: false, startAdmob: false);
        GameConstants.ShowMaxAds = false;
        Data.Instance.StartLoadingSDKS();
        rig.Step();

        var worker = new Thread(rig.Admob.CompleteStart);
        worker.Start();
        worker.Join();

        Assert.False(GameConstants.isAdmobInitialized);
        Assert.Empty(rig.Admob.Ads);
        rig.Step();
        Assert.True(GameConstants.isAdmobInitialized);
        Assert.Equal(2, rig.Admob.Ads.Count);
    }
}
