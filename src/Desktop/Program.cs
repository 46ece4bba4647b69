using Frostling.Engine;

namespace Frostling.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "validate") return Validate(args.Length > 1 ? args[1] : "assets");
        if (args.Length > 0 && args[0] == "autoplay") return Autoplay.AutoplayCommand.Run(args[1..]);
        if (args.Length > 0 && args[0] == "journey") return Journey.JourneyCommand.Run(args[1..]);
        if (args.Length > 0 && args[0] == "prefs") return PrefsCommand.Run(args[1..]);
        if (args.Length > 0 && args[0] == "reports") return ReportsCommand.Run(args[1..]);
        return DesktopHost.Run(args);
    }

    /// <summary>Checks every scene, prefab and level file, the levels against the game's level rules, and the ad settings file: one error a line, exit code 1 on any error.</summary>
    private static int Validate(string assetsDirectory)
    {
        // The files name the game's components; make sure its assembly is loaded before they are looked up.
        System.Reflection.Assembly.Load("Frostling.Game");
        // Files name built-in meshes, materials, sprites and clips, so they are checked against the real library.
        var runtime = new EngineRuntime();
        // The files name most of the library, so it is made on the thread pool while they are read.
        _ = Frostling.Engine.Library.BuiltinAssets.GenerateInBackground();
        Frostling.Engine.Library.BuiltinAssets.Register(runtime.Assets);
        // Level files are also held to the game's level rules (what the runner needs to find, what the player can reach).
        var report = SceneFileSet.ValidateAll(assetsDirectory, runtime, Game.Flow.LevelChecker.Check);
        foreach (var error in report.Errors) Console.WriteLine(error);
        // The ad settings file sits beside the scenes; the game does not start when it is broken.
        var ads = ValidateAdSettings(assetsDirectory);
        foreach (var error in ads) Console.WriteLine(error);
        int errors = report.Errors.Count + ads.Count, files = report.FilesChecked + 1;
        Console.WriteLine(errors == 0
            ? $"{files} asset files checked, no errors"
            : $"{files} asset files checked, {errors} error{(errors == 1 ? "" : "s")}");
        return errors == 0 ? 0 : 1;
    }

    private static IReadOnlyList<SceneFileError> ValidateAdSettings(string assetsDirectory)
    {
        string path = Game.Platform.AdSettingsFile.PathIn(assetsDirectory);
        string shown = Path.Combine(assetsDirectory, Game.Platform.AdSettingsFile.FileName);
        if (!File.Exists(path)) return [new SceneFileError(shown, 0, 0, "the ad settings file is missing (the game would run without ads)")];
        return Game.Platform.AdSettingsFile.Read(path, shown).Errors;
    }
}
