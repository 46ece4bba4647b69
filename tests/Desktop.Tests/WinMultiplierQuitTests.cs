using Frostling.Engine;

namespace Frostling.Desktop.Tests;

/// <summary>
/// The real build played headless through level 1 to the win multiplier, then left by the exit
/// panel's quit or by Ctrl+C: the level's money is in the save afterwards, as much as the plain
/// payout gives.
/// </summary>
public class WinMultiplierQuitTests
{
    // Level 1 from its ready screen: one swipe, and the run ends on the win multiplier within 37 s.
    private const string ToThePanel = "wait 1\ndrag 0.5 0.6 0.52 0.6 0.1\nwait 37\n";
    private const string Quit = "key Escape\nwait 0.1\nclick HUD/ExitPanel/Card/Yes\nwait 0.5\n";

    private static int CoinsAfter(string replay)
    {
        using var dir = new TempFolder();
        string data = dir.Combine("data");
        var run = RealBuild.Run(["--headless", "--scene", "Gameplay", "--data-dir", data, "--seed", "1", "--replay", dir.File("replay.txt", replay)], window: false);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}");
        var store = PreferenceStore.Open(data, new EngineLog());
        return store.GetInt("Coins", 100);
    }

    [Fact]
    public void Quitting_from_the_win_multiplier_keeps_the_plain_amount_once_whether_or_not_it_was_taken()
    {
        int taken = CoinsAfter(ToThePanel + "click HUD/WinMultiplier/Card/Plain\nwait 1.8\n" + Quit);
        int sweeping = CoinsAfter(ToThePanel + Quit);
        int flying = CoinsAfter(ToThePanel + "click HUD/WinMultiplier/Card/Plain\nwait 0.8\n" + Quit);

        Assert.True(taken > 100, $"the plain payout credited the level's money, the balance is {taken}");
        Assert.Equal(taken, sweeping);
        Assert.Equal(taken, flying);

        // Ctrl+C while the pointer sweeps: the program is told once it has shown the panel.
        using var dir = new TempFolder();
        string data = dir.Combine("data");
        string replay = dir.File("replay.txt", ToThePanel + "screenshot at-panel.png\nwait 600\n");
        using (var game = RealBuild.Start(["--headless", "--scene", "Gameplay", "--data-dir", data, "--seed", "1", "--replay", replay]))
        {
            game.WaitFor(() => game.Output.Contains("at-panel.png", StringComparison.Ordinal), "the win multiplier on screen");
            using (var kill = System.Diagnostics.Process.Start("kill", ["-INT", game.Process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
            var ended = game.WaitForExit();
            Assert.True(ended.ExitCode == 0, $"exit {ended.ExitCode}\n{ended.Output}");
        }
        Assert.Equal(taken, PreferenceStore.Open(data, new EngineLog()).GetInt("Coins", 100));
    }
}
