using Frostling.Engine;

namespace Frostling.Desktop;

/// <summary>Fills a runtime's build list for the host. Tests pass their own in place of the shipped game.</summary>
public delegate BuildList ContentLoader(EngineRuntime runtime, string assetsDirectory);

/// <summary>Thrown when the host cannot start; the message says why, for the player.</summary>
public sealed class StartupException : Exception
{
    public StartupException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>Where the shipped game's scene files are, and how they become the build list.</summary>
public static class GameContent
{
    public const string BuildListFile = "build.json";

    /// <summary>
    /// The assets folder: the one given, else "assets" next to the program (the build copies it
    /// there), else the nearest "assets" folder holding a build list above the working folder.
    /// </summary>
    public static string FindAssets(string? given)
    {
        if (!string.IsNullOrEmpty(given)) return Path.GetFullPath(given);
        string beside = Path.Combine(AppContext.BaseDirectory, "assets");
        if (File.Exists(Path.Combine(beside, BuildListFile))) return beside;
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "assets");
            if (File.Exists(Path.Combine(candidate, BuildListFile))) return candidate;
        }
        return beside;
    }

    /// <summary>The shipped game's build list, read from the scene files in <paramref name="assetsDirectory"/>.</summary>
    public static BuildList LoadBuildList(EngineRuntime runtime, string assetsDirectory)
    {
        string buildList = Path.Combine(assetsDirectory, BuildListFile);
        if (!File.Exists(buildList))
            throw new StartupException($"the game's scenes are missing: {buildList} does not exist (use --assets DIR to point at the assets folder)");
        try
        {
            return SceneFileSet.Load(assetsDirectory).CreateBuildList();
        }
        catch (SceneFileException e)
        {
            throw new StartupException(e.Message, e);
        }
    }
}
