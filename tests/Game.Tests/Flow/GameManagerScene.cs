using Frostling.Engine;
using Frostling.Engine.Library;
using Frostling.Engine.Testing;
using Frostling.Game.Flow;

namespace Frostling.Game.Tests.Flow;

/// <summary>The shipped asset folder, read once, and headless hosts that run its scenes.</summary>
internal static class GameManagerScene
{
    public const int EntryIndex = 0;
    public const int SplashIndex = 1;
    public const int GameplayIndex = 2;

    public static string AssetsFolder { get; } = Path.Combine(FindRepoRoot(), "assets");

    private static readonly Lazy<SceneFileSet> s_assets = new(() => SceneFileSet.Load(AssetsFolder));

    public static SceneFileSet Assets => s_assets.Value;

    /// <summary>A host with the built-in assets and the shipped build list, made the game's runtime.</summary>
    public static HeadlessHost Host(int seed = 1)
    {
        var host = new HeadlessHost(seed);
        BuiltinAssets.Register(host.Runtime.Assets);
        host.BuildList = Assets.CreateBuildList();
        GameRuntime.Current = host.Runtime;
        return host;
    }

    /// <summary>A host with the gameplay scene loaded and woken; <paramref name="before"/> prepares the preference store first.</summary>
    public static HeadlessHost Gameplay(Action<PreferenceStore>? before = null, int seed = 1)
    {
        var host = Host(seed);
        before?.Invoke(host.Runtime.Preferences);
        host.LoadScene(GameplayIndex);
        host.Step();
        return host;
    }

    /// <summary>
    /// A host whose preference store lives in <paramref name="dataDirectory"/>, as the desktop keeps it:
    /// two hosts on one folder, one after the other, are two runs of the program on one device.
    /// </summary>
    public static HeadlessHost HostWithData(string dataDirectory, int seed = 1)
    {
        var host = Host(seed);
        host.Runtime.Preferences = PreferenceStore.Open(dataDirectory, host.Runtime.Log);
        return host;
    }

    /// <summary>
    /// Starts the program the way the player does: the entry scene, the splash (which makes the
    /// long-lived managers, the sound manager among them) and then the gameplay scene, stepped until
    /// its game manager has set up the level.
    /// </summary>
    public static void Boot(HeadlessHost host)
    {
        host.LoadScene(EntryIndex);
        host.StepUntil(() => host.Scenes.ActiveScene.BuildIndex == GameplayIndex && GameManager.inst.IsLive(), 30f);
        host.Step();
    }

    /// <summary>Taps the middle of the on-screen element at <paramref name="path"/>, which must be showing.</summary>
    public static void Tap(HeadlessHost host, string path)
    {
        var element = host.Scenes.FindPath(path) ?? throw new InvalidOperationException($"no object at '{path}'");
        if (!element.ActiveInHierarchy) throw new InvalidOperationException($"'{path}' is not on screen");
        var centre = element.GetComponent<RectTransform>()!.GetScreenRect().Center;
        host.Tap(centre.X / host.ScreenWidth, centre.Y / host.ScreenHeight);
    }

    public static GameManager Manager => GameManager.inst ?? throw new InvalidOperationException("no game manager is registered");

    private static string FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Frostling.slnx"))) return dir.FullName;
        }
        throw new InvalidOperationException("the repository root (with Frostling.slnx) was not found above " + AppContext.BaseDirectory);
    }
}
