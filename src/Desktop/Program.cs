using Frostling.Engine;

namespace Frostling.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "validate") return Validate(args.Length > 1 ? args[1] : "assets");
        if (args.Length > 0 && args[0] == "autoplay") return Autoplay.AutoplayCommand.Run(args[1..]);
        if (args.Length > 0 && args[0] == "prefs") return PrefsCommand.Run(args[1..]);
        if (args.Length > 0 && args[0] == "reports") return ReportsCommand.Run(args[1..]);
        return DesktopHost.Run(args);
    }

    /// <summary>Checks every scene, prefab and level file, and the levels against the game's level rules: one error a line, exit code 1 on any error.</summary>
    private static int Validate(string assetsDirectory)
    {
        // The files name the game's components; make sure its assembly is loaded before they are looked up.
        System.Reflection.Assembly.Load("Frostling.Game");
        // Files name built-in meshes, materials, sprites and clips, so they are checked against the real library.
        var runtime = new EngineRuntime();
        Frostling.Engine.Library.BuiltinAssets.Register(runtime.Assets);
        // Level files are also held to the game's level rules (what the runner needs to find, what the player can reach).
        var report = SceneFileSet.ValidateAll(assetsDirectory, runtime, Game.Flow.LevelChecker.Check);
        foreach (var error in report.Errors) Console.WriteLine(error);
        Console.WriteLine(report.Summary);
        return report.Ok ? 0 : 1;
    }
}
