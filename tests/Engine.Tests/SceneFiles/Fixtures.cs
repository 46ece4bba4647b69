namespace Frostling.Engine.Tests.SceneFiles;

/// <summary>Where the fixture and shipped asset folders are, and runtimes with the assets they name.</summary>
internal static class Fixtures
{
    public static readonly string RepoRoot = FindRepoRoot();

    /// <summary>
    /// The game's own asset folder. Its files name the game's components, so the game's assembly is
    /// loaded first: which test of a run reads scene files first must not decide what they find.
    /// </summary>
    public static string ShippedAssets
    {
        get
        {
            System.Reflection.Assembly.Load("Frostling.Game");
            return Path.Combine(RepoRoot, "assets");
        }
    }

    public static string Valid => Path.Combine(RepoRoot, "tests", "Engine.Tests", "Fixtures", "SceneFiles", "valid");

    public static string Broken => Path.Combine(RepoRoot, "tests", "Engine.Tests", "Fixtures", "SceneFiles", "broken");

    private static string FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Frostling.slnx"))) return dir.FullName;
        }
        throw new InvalidOperationException("the repository root (with Frostling.slnx) was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Every file under <paramref name="folder"/>, held in memory by relative path (messages name them by that path).</summary>
    public static MemoryAssetFiles InMemory(string folder, MemoryAssetFiles? into = null)
    {
        var files = into ?? new MemoryAssetFiles();
        foreach (var f in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(folder, f).Replace('\\', '/');
            files.Set(rel, File.ReadAllBytes(f));
        }
        return files;
    }

    /// <summary>The valid fixture with the broken fixture files laid over it.</summary>
    public static MemoryAssetFiles ValidWithBroken() => InMemory(Broken, InMemory(Valid));

    /// <summary>A runtime whose registry holds the assets the fixtures name; faults in components fail loudly.</summary>
    public static EngineRuntime Runtime()
    {
        var runtime = new EngineRuntime { ErrorPolicy = ComponentErrorPolicy.Throw };
        runtime.Assets.Add("Pink", new Material("Pink", new Color(1, 0.8f, 1)));
        runtime.Assets.Add("Blue", new Material("Blue", Color.Blue));
        runtime.Assets.Add("beep", new AudioClip("beep", 8000, new float[80]));
        return runtime;
    }
}
