/*
 * Checks the desktop haptics provider behind the static Haptics class: what it records, logs and
 * signals for each request. The constructor fetches the provider that the test base has put in
 * place, and tests then call Haptics and read the results from that provider. Haptics.Active is
 * static state, so the class belongs to the collection for tests that share such state.
 */
using Frostling.Engine;
using Frostling.Game.Platform;
using Frostling.Game.Tests.Flow;

namespace Frostling.Game.Tests.Platform;

[Collection(StaticGameStateCollection.Name)]
public class HapticsTests : GameStateTest
{
    private readonly FrameCall _game;
    private readonly DesktopHaptics _desktop;

    public HapticsTests()
    {
        _game = Runtime.CreateObject("GameManager").AddComponent<FrameCall>();
        // IsType both checks the exact type and returns the cast provider.
        _desktop = Assert.IsType<DesktopHaptics>(Haptics.Provider);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_call_is_made_and_recorded_and_only_the_global_switch_decides_whether_it_vibrates(bool active)
    {
        var cues = new List<HapticKind>();
        _desktop.Vibrated += cues.Add;
        Haptics.Active = active;

        _game.Next(() =>
        {
            Haptics.Play(HapticKind.MediumImpact);
            Haptics.Play(HapticKind.RigidImpact);
        });
        Run();

        // Both requests must carry this frame number, so the calls are made inside a frame through
        // _game.
        long frame = Runtime.Time.FrameCount;
        Assert.Equal(
            [new HapticRequest(HapticKind.MediumImpact, active, frame), new HapticRequest(HapticKind.RigidImpact, active, frame)],
            _desktop.Requests);
        // With the switch off, the requests are still listed but no Vibrated event is raised.
        Assert.Equal(active ? [HapticKind.MediumImpact, HapticKind.RigidImpact] : [], cues);
        Assert.Equal(active ? 2 : 0, _desktop.VibrationCount);
        var lines = Runtime.Log.Recent.Where(e => e.Message.StartsWith("haptic ", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, lines.Count);
        Assert.All(lines, e => Assert.Equal(LogLevel.Debug, e.Level));
        Assert.Equal(active ? "haptic MediumImpact" : "haptic MediumImpact (vibration switched off)", lines[0].Message);
    }

    [Fact]
    public void Only_the_most_recent_requests_are_kept_in_memory()
    {
        var kinds = Enum.GetValues<HapticKind>();
        int total = DesktopHaptics.RecentCapacity + 10;
        for (int i = 0; i < total; i++) Haptics.Play(kinds[i % kinds.Length]);

        Assert.Equal(total, _desktop.RequestCount);
        Assert.Equal(DesktopHaptics.RecentCapacity, _desktop.Requests.Count);
        // The ten oldest are dropped, so the first one kept is call 10, counted from zero. With 4
        // kinds that would be kind 2.
        Assert.Equal(kinds[10 % kinds.Length], _desktop.Requests.First().Kind);
    }
}
