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

    /// <summary>
    /// Starts reading the shipped game's build list from the assets folder <paramref name="given"/>
    /// (as <see cref="FindAssets"/> finds it) on the thread pool, and gives the loader that takes
    /// the result: the reading then overlaps the asset library's generation and the host's own
    /// start-up instead of following them. The build list is the same as <see cref="LoadBuildList"/>'s,
    /// and so is a failure (it surfaces when the loader is called, as a <see cref="StartupException"/>).
    /// </summary>
    public static ContentLoader ReadAhead(string? given)
    {
        string dir = FindAssets(given);
        if (!File.Exists(Path.Combine(dir, BuildListFile))) return LoadBuildList;
        var early = Task.Run(() => SceneFileSet.Load(dir));
        return (runtime, assetsDirectory) =>
        {
            if (assetsDirectory != dir) return LoadBuildList(runtime, assetsDirectory);
            try
            {
                return early.GetAwaiter().GetResult().CreateBuildList();
            }
            catch (SceneFileException e)
            {
                throw new StartupException(e.Message, e);
            }
        };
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
