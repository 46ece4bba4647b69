/*
 * Checks that a prefab is known by its file name alone, whatever folder below prefabs/ holds it.
 * Both tests build an in-memory asset folder through Folder, validate it, then load the scene and
 * look at tags to see which prefab file was used.
 */
namespace Frostling.Engine.Tests.SceneFiles;

/// <summary>Prefabs grouped in folders under prefabs/ keep their file name as their prefab name.</summary>
public class PrefabFolderTests
{
    /// <summary>
    /// The scene places both Gate and Post by bare name, so a test has to pass a file for each of
    /// them.
    /// </summary>
    private static MemoryAssetFiles Folder(params (string Path, string Text)[] prefabs)
    {
        var files = new MemoryAssetFiles()
            .Set("build.json", """{ "scenes": [ "Main" ] }""")
            .Set("scenes/Main.scene.json", """{ "objects": [ { "prefab": "Gate", "pos": [1, 0, 9] }, { "prefab": "Post" } ] }""");
        foreach (var (path, text) in prefabs) files.Set(path, text);
        return files;
    }

    [Fact]
    public void A_prefab_in_a_subfolder_is_placed_by_its_file_name_and_checked_by_validation()
    {
        var files = Folder(
            ("prefabs/track/Gate.prefab.json", """{ "tag": "BakeGate", "children": [ { "prefab": "Post" } ] }"""),
            ("prefabs/track/deep/Post.prefab.json", """{ "tag": "Pole" }"""));
        var runtime = new EngineRuntime { ErrorPolicy = ComponentErrorPolicy.Throw };
        var report = SceneFileSet.ValidateAll(files, runtime);
        Assert.True(report.Ok, string.Join("\n", report.Errors));
        // One build list, one scene and two prefabs: four files, so those in subfolders were
        // counted too.
        Assert.Equal(1 + 1 + 2, report.FilesChecked);

        var set = SceneFileSet.Load(files);
        Assert.Equal(new[] { "Gate", "Post" }, set.Prefabs);
        runtime.Scenes.BuildList = set.CreateBuildList();
        var scene = runtime.Scenes.LoadSceneNow("Main");
        var gate = scene.FindPath("Gate")!;
        Assert.Equal("BakeGate", gate.Tag);
        Assert.Equal(9f, gate.Transform.Position.Z);
        // Gate names Post without a folder as well, although Post's file lies one folder deeper.
        Assert.Equal("Pole", gate.Transform.GetChild(0).SceneObject.Tag);
        Assert.Equal("Pole", scene.FindPath("Post")!.Tag);
    }

    [Fact]
    public void Two_prefab_files_of_one_name_in_different_folders_are_an_error_and_the_first_path_wins()
    {
        var files = Folder(
            ("prefabs/Gate.prefab.json", """{ "tag": "Top" }"""),
            ("prefabs/track/Gate.prefab.json", """{ "tag": "Below" }"""),
            ("prefabs/Post.prefab.json", "{}"));
        var report = SceneFileSet.ValidateAll(files, new EngineRuntime());
        var error = Assert.Single(report.Errors);
        Assert.Equal("prefabs/track/Gate.prefab.json: a second prefab named 'Gate' (the first is prefabs/Gate.prefab.json): prefab names must differ across folders", error.ToString());

        // Loading does not throw on the duplicate that validation reports; the tag "Top" shows
        // that prefabs/Gate.prefab.json was used.
        var runtime = new EngineRuntime();
        runtime.Scenes.BuildList = SceneFileSet.Load(files).CreateBuildList();
        Assert.Equal("Top", runtime.Scenes.LoadSceneNow("Main").FindPath("Gate")!.Tag);
    }
}
