namespace Frostling.Engine;

/// <summary>
/// The game's asset folder as the engine loads it: the build list (<c>build.json</c>), the scene
/// files it names, prefabs (<c>prefabs/*.prefab.json</c>, also in folders below <c>prefabs/</c>, each named by
/// its file name alone) and levels (<c>levels/*.level.json</c>), with the animator controllers of
/// <c>animations/*.anim.json</c> that every load registers in its runtime's assets before binding.
/// Files are read and parsed once and kept; every load builds fresh objects from them.
/// <code>
/// var assets = SceneFileSet.Load("assets");
/// runtime.Scenes.BuildList = assets.CreateBuildList();
/// runtime.Scenes.LoadSceneNow(0);
/// </code>
/// </summary>
public sealed class SceneFileSet
{
    public const string BuildListFile = "build.json";
    public const string PrefabFolder = "prefabs";
    public const string PrefabSuffix = ".prefab.json";
    public const string LevelFolder = "levels";
    public const string LevelSuffix = ".level.json";
    public const string SceneFolder = "scenes";
    public const string SceneSuffix = ".scene.json";

    private static readonly string[] s_buildKeys = { "scenes" };
    private static readonly string[] s_entryKeys = { "name", "file" };

    private readonly object _lock = new();
    private readonly Dictionary<string, ParsedFile> _docs = new(StringComparer.Ordinal);
    private readonly List<BuildEntry> _entries = new();
    private SortedSet<string>? _prefabs;
    private Dictionary<string, string>? _prefabFiles;
    private List<(string Name, string First, string Second)>? _prefabClashes;
    private SortedSet<string>? _levels;
    private AnimationFiles? _animations;

    private SceneFileSet(IAssetFiles files) => Files = files;

    /// <summary>The animation files read with the folder (checked against the animators that play them).</summary>
    internal AnimationFiles? Animations => _animations;

    public IAssetFiles Files { get; }

    /// <summary>The scenes of the build list in order; each entry's source is a <see cref="SceneFileSource"/>.</summary>
    public IReadOnlyList<BuildEntry> Entries => _entries;

    /// <summary>Reads the build list of the asset folder at <paramref name="assetsDirectory"/>. Throws <see cref="SceneFileException"/> when it is broken.</summary>
    public static SceneFileSet Load(string assetsDirectory) => Load(new DirectoryAssetFiles(assetsDirectory));

    /// <summary>Reads the build list. Throws <see cref="SceneFileException"/> when it is broken or names a missing scene file.</summary>
    public static SceneFileSet Load(IAssetFiles files)
    {
        var set = new SceneFileSet(files);
        set.ReadBuildList(e => throw new SceneFileException(e));
        set._animations = AnimationFiles.Read(set, e => throw new SceneFileException(e));
        return set;
    }

    /// <summary>A build list for <see cref="SceneManager.BuildList"/> with one entry per scene, in order.</summary>
    public BuildList CreateBuildList()
    {
        var list = new BuildList();
        foreach (var e in _entries) list.Add(e.Name, e.Source);
        return list;
    }

    /// <summary>A source for any scene file of the folder, listed in the build list or not.</summary>
    public SceneFileSource SourceFor(string sceneFile) => new(this, sceneFile);

    /// <summary>Names of the prefabs (file names without <c>.prefab.json</c>), in ordinal order.</summary>
    public IReadOnlyCollection<string> Prefabs => PrefabNames;

    /// <summary>Names of the level files (without <c>.level.json</c>), in ordinal order.</summary>
    public IReadOnlyCollection<string> Levels => LevelNames;

    internal SortedSet<string> PrefabNames
    {
        get
        {
            lock (_lock)
            {
                FindPrefabs();
                return _prefabs!;
            }
        }
    }

    /// <summary>Prefab files whose name an earlier file (in ordinal path order) already has.</summary>
    internal IReadOnlyList<(string Name, string First, string Second)> PrefabClashes
    {
        get
        {
            lock (_lock)
            {
                FindPrefabs();
                return _prefabClashes!;
            }
        }
    }

    /// <summary>The file of a prefab: <c>prefabs/Name.prefab.json</c>, or wherever below <c>prefabs/</c> a file of that name sits.</summary>
    internal string PrefabFile(string name)
    {
        lock (_lock)
        {
            FindPrefabs();
            return _prefabFiles!.TryGetValue(name, out var file) ? file : PrefabPath(name);
        }
    }

    // Prefabs may be grouped in folders, but their names are file names: two files of one name
    // anywhere under prefabs/ clash (the first in ordinal path order is the one used).
    private void FindPrefabs()
    {
        if (_prefabs is not null) return;
        var names = new SortedSet<string>(StringComparer.Ordinal);
        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        var clashes = new List<(string, string, string)>();
        foreach (var f in Files.ListAll(PrefabFolder, PrefabSuffix))
        {
            var name = f[(f.LastIndexOf('/') + 1)..^PrefabSuffix.Length];
            if (files.TryGetValue(name, out var first)) clashes.Add((name, first, f));
            else
            {
                files[name] = f;
                names.Add(name);
            }
        }
        _prefabFiles = files;
        _prefabClashes = clashes;
        _prefabs = names;
    }

    internal SortedSet<string> LevelNames
    {
        get
        {
            lock (_lock) return _levels ??= Names(LevelFolder, LevelSuffix);
        }
    }

    internal static string PrefabPath(string name) => $"{PrefabFolder}/{name}{PrefabSuffix}";

    internal static string LevelPath(string name) => $"{LevelFolder}/{name}{LevelSuffix}";

    private SortedSet<string> Names(string folder, string suffix)
    {
        var set = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var f in Files.List(folder, suffix))
        {
            var name = f[(f.LastIndexOf('/') + 1)..];
            set.Add(name[..^suffix.Length]);
        }
        return set;
    }

    // ---------------------------------------------------------------- parsed files

    internal sealed record ParsedFile(FileNode? Root, SceneFileError? Error, bool Missing);

    internal ParsedFile GetDocument(string relativePath)
    {
        lock (_lock)
        {
            if (_docs.TryGetValue(relativePath, out var known)) return known;
            ParsedFile result;
            byte[]? bytes;
            try
            {
                bytes = Files.Read(relativePath);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                bytes = null;
                result = new ParsedFile(null, new SceneFileError(Files.DisplayPath(relativePath), 0, 0, $"could not be read: {ex.Message}"), false);
                _docs[relativePath] = result;
                return result;
            }
            if (bytes is null)
            {
                result = new ParsedFile(null, null, true);
            }
            else
            {
                var root = FileNode.Parse(new SourceFile(relativePath, Files.DisplayPath(relativePath), bytes), out var error);
                result = new ParsedFile(root, error, false);
            }
            _docs[relativePath] = result;
            return result;
        }
    }

    // ---------------------------------------------------------------- build list

    /// <summary>Reads build.json into <see cref="Entries"/>, reporting each problem (entries with problems are left out).</summary>
    private void ReadBuildList(Action<SceneFileError> report)
    {
        var parsed = GetDocument(BuildListFile);
        if (parsed.Missing)
        {
            report(new SceneFileError(Files.DisplayPath(BuildListFile), 0, 0, "no build list (the asset folder must hold build.json)"));
            return;
        }
        if (parsed.Error is not null)
        {
            report(parsed.Error);
            return;
        }
        var root = parsed.Root!;
        if (!root.IsObject)
        {
            report(root.Error($"the build list is an object {{ \"scenes\": [ ... ] }}, got {root.Describe()}"));
            return;
        }
        foreach (var p in root.Props)
        {
            if (Array.IndexOf(s_buildKeys, p.Key) < 0) report(root.File.ErrorAt(p.KeyOffset, $"unknown key '{p.Key}' (valid here: scenes)"));
        }
        var scenes = root.Get("scenes");
        if (scenes is null || !scenes.IsArray || scenes.Items.Count == 0)
        {
            report((scenes ?? root).Error($"'scenes' expects a list of scenes, entry 0 first, got {scenes?.Describe() ?? "nothing"}"));
            return;
        }
        var firstAt = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var item in scenes.Items)
        {
            string? name = null;
            string? file = null;
            FileNode at = item;
            if (item.IsString && item.Text.Length > 0)
            {
                name = item.Text;
                file = $"{SceneFolder}/{name}{SceneSuffix}";
            }
            else if (item.IsObject)
            {
                foreach (var p in item.Props)
                {
                    if (Array.IndexOf(s_entryKeys, p.Key) < 0) report(item.File.ErrorAt(p.KeyOffset, $"unknown key '{p.Key}' (valid here: name, file)"));
                }
                var n = item.Get("name");
                if (n is { IsString: true } && n.Text.Length > 0) name = n.Text;
                else report((n ?? item).Error($"a scene entry needs a \"name\", got {n?.Describe() ?? "none"}"));
                var f = item.Get("file");
                if (f is null && name is not null) file = $"{SceneFolder}/{name}{SceneSuffix}";
                else if (f is { IsString: true } && f.Text.Length > 0) { file = f.Text; at = f; }
                else if (f is not null) report(f.Error($"'file' expects a path such as \"scenes/Name.scene.json\", got {f.Describe()}"));
            }
            else
            {
                report(item.Error($"a scene entry is a name or {{ \"name\": ..., \"file\": ... }}, got {item.Describe()}"));
                continue;
            }
            if (name is null || file is null) continue;
            if (firstAt.TryGetValue(name, out var first))
            {
                report(item.Error($"the build list already has a scene named '{name}' (at line {root.File.Position(first).Line})"));
                continue;
            }
            firstAt[name] = item.Offset;
            if (GetDocument(file).Missing)
            {
                report(at.Error($"scene file not found: {file}"));
                continue;
            }
            _entries.Add(new BuildEntry(_entries.Count, name, new SceneFileSource(this, file)));
        }
    }

    // ---------------------------------------------------------------- loading

    /// <summary>Builds a scene file into a scene being loaded. All or nothing: a failure throws and leaves no template behind.</summary>
    internal void Populate(Scene scene, string file)
    {
        _animations?.RegisterIn(scene.Runtime.Assets);
        Guarded(new LoadSession(this, scene.Runtime, null), s => s.LoadScene(file, scene));
    }

    /// <summary>Runs a step of a scene build; a failure leaves no templates behind and is reported as a load failure.</summary>
    private static void Guarded(LoadSession session, Action<LoadSession> step)
    {
        try
        {
            step(session);
        }
        catch (SceneFileException ex)
        {
            session.DiscardTemplates();
            throw new SceneLoadException(ex.Message, ex);
        }
        catch
        {
            session.DiscardTemplates();
            throw;
        }
    }

    /// <summary>Starts building a scene file in parts: its levels are left for <see cref="ISceneBuild.BuildNext"/>, one a call.</summary>
    internal ISceneBuild BeginPopulate(Scene scene, string file)
    {
        _animations?.RegisterIn(scene.Runtime.Assets);
        var build = new PartedBuild(new LoadSession(this, scene.Runtime, null), scene);
        build.Guard(s => s.BeginScene(file, scene));
        return build;
    }

    private sealed class PartedBuild(LoadSession session, Scene scene) : ISceneBuild
    {
        private bool _done;

        public bool BuildNext()
        {
            if (_done) return false;
            Guard(s =>
            {
                if (s.BuildNextLevel()) return;
                s.FinishScene(scene);
                _done = true;
            });
            return !_done;
        }

        /// <summary>Runs a step of the build; a failure leaves no templates behind, as a build at once would.</summary>
        public void Guard(Action<LoadSession> step) => Guarded(session, step);
    }

    // ---------------------------------------------------------------- validation

    /// <summary>The level as built, with its items' places in the file (null when the file is not a level with items after all).</summary>
    private BuiltLevel? BuiltLevelFor(string level, SceneObject root)
    {
        var parsed = GetDocument(LevelPath(level));
        if (parsed.Root is not { IsObject: true } doc) return null;
        var items = doc.Get("items") is { IsArray: true } list ? list.Items : new List<FileNode>();
        return new BuiltLevel(level, root, doc.File, items);
    }

    /// <summary>Checks the asset folder at <paramref name="assetsDirectory"/>; see <see cref="ValidateAll(IAssetFiles, EngineRuntime?, LevelRules?)"/>.</summary>
    public static ValidationReport ValidateAll(string assetsDirectory, EngineRuntime? runtime = null, LevelRules? levelRules = null)
    {
        var files = new DirectoryAssetFiles(assetsDirectory);
        if (!files.Exists)
            return new ValidationReport(new[] { new SceneFileError(assetsDirectory, 0, 0, "no asset folder here") }, 0);
        return ValidateAll(files, runtime, levelRules);
    }

    /// <summary>
    /// Loads the build list, the animation files, every scene file, every prefab and every level file and returns every
    /// error found (each once), going on file by file and, within a file, past a bad entry.
    /// Asset names resolve in <paramref name="runtime"/>'s registry (a fresh runtime when null).
    /// <paramref name="levelRules"/>, when given, checks what each level file that builds without
    /// errors holds; its errors are reported with the rest.
    /// </summary>
    public static ValidationReport ValidateAll(IAssetFiles files, EngineRuntime? runtime = null, LevelRules? levelRules = null)
    {
        runtime ??= new EngineRuntime();
        var errors = new List<SceneFileError>();
        var cycles = new HashSet<string>(StringComparer.Ordinal);
        var set = new SceneFileSet(files);
        int checkedFiles = 1;
        set.ReadBuildList(errors.Add);
        var animations = AnimationFiles.Read(set, errors.Add);
        set._animations = animations;
        animations.RegisterIn(runtime.Assets);
        checkedFiles += animations.FileCount;

        var scenes = new List<(string Name, string File)>();
        foreach (var e in set._entries) scenes.Add((e.Name, ((SceneFileSource)e.Source).File));
        foreach (var f in files.List(SceneFolder, SceneSuffix))
        {
            if (scenes.Any(s => s.File == f)) continue;
            var stem = f[(f.LastIndexOf('/') + 1)..^SceneSuffix.Length];
            scenes.Add((stem, f));
        }

        foreach (var (name, file) in scenes)
        {
            checkedFiles++;
            var session = new LoadSession(set, runtime, errors, cycles);
            var scene = new Scene(runtime, name, -1);
            session.LoadScene(file, scene);
            foreach (var r in scene.RootObjects.ToList()) LoadSession.MarkTreeDestroyed(r);
            session.DiscardTemplates();
        }
        foreach (var (name, first, second) in set.PrefabClashes)
            errors.Add(new SceneFileError(files.DisplayPath(second), 0, 0, $"a second prefab named '{name}' (the first is {files.DisplayPath(first)}): prefab names must differ across folders"));
        foreach (var prefab in set.PrefabNames)
        {
            checkedFiles++;
            var session = new LoadSession(set, runtime, errors, cycles);
            session.BuildTemplate(prefab);
            session.DiscardTemplates();
        }
        foreach (var level in set.LevelNames)
        {
            checkedFiles++;
            var session = new LoadSession(set, runtime, errors, cycles);
            int before = errors.Count;
            var obj = session.BuildLevelAlone(level);
            if (obj is not null && levelRules is not null && errors.Count == before && set.BuiltLevelFor(level, obj) is { } built)
                errors.AddRange(levelRules(built));
            if (obj is not null) LoadSession.MarkTreeDestroyed(obj);
            session.DiscardTemplates();
        }

        // Each error once; files in the order they were first complained about, each file's errors by line.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var fileOrder = new Dictionary<string, int>(StringComparer.Ordinal);
        var unique = new List<SceneFileError>();
        foreach (var e in errors)
        {
            if (!seen.Add(e.ToString())) continue;
            fileOrder.TryAdd(e.File, fileOrder.Count);
            unique.Add(e);
        }
        var sorted = unique.OrderBy(e => fileOrder[e.File]).ThenBy(e => e.Line).ThenBy(e => e.Column).ToList();
        return new ValidationReport(sorted, checkedFiles);
    }
}

/// <summary>A scene file as a source for the scene manager.</summary>
public sealed class SceneFileSource : IPartedSceneSource
{
    internal SceneFileSource(SceneFileSet set, string file)
    {
        Set = set;
        File = file;
    }

    public SceneFileSet Set { get; }

    /// <summary>The scene file, relative to the asset folder.</summary>
    public string File { get; }

    /// <summary>Builds the scene's objects (dormant until the scene wakes). Throws <see cref="SceneLoadException"/> carrying the <see cref="SceneFileException"/>.</summary>
    public void Populate(Scene scene) => Set.Populate(scene, File);

    /// <summary>Builds the scene's objects but its included levels, which the build then makes one a part (for a background load).</summary>
    public ISceneBuild BeginPopulate(Scene scene) => Set.BeginPopulate(scene, File);

    public override string ToString() => File;
}
