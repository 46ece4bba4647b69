namespace Frostling.Engine;

/// <summary>
/// Scene variants: a scene file that starts from another scene's objects.
/// <code>
/// { "base": "Gameplay",
///   "overrides": { "Levels": { "replaceChildren": [ { "level": "tracktest" } ] } },
///   "objects": [ { "name": "Marker" } ] }
/// </code>
/// The base scene is built first, whole, with its own references resolved inside it. Then each
/// override changes the base object at its path (the keys of a prefab override, plus
/// <c>replaceChildren</c>, which removes the object's children and builds the listed ones in their
/// place), and the extra objects are added after the base's top-level objects. References written
/// in the variant resolve against all top-level objects, the base's and its own; ids stay their
/// file's. A base may itself be a variant; a chain of bases that comes back to a file is an error.
/// </summary>
internal sealed partial class LoadSession
{
    private static readonly string[] s_variantKeys = { "base", "overrides", "objects" };
    private static readonly string[] s_variantOverrideKeys = { "name", "tag", "active", "id", "pos", "at", "y", "rot", "scale", "components", "children", "replaceChildren" };

    /// <summary>The variant files whose bases are being built now, outermost first (for cycle checks).</summary>
    private readonly List<string> _variantStack = new();

    private static string SceneStem(string relativePath)
    {
        int slash = relativePath.LastIndexOf('/');
        var name = relativePath[(slash + 1)..];
        return name.EndsWith(SceneFileSet.SceneSuffix, StringComparison.Ordinal) ? name[..^SceneFileSet.SceneSuffix.Length] : name;
    }

    /// <summary>Builds a variant scene file: its base, the overrides on the base's objects, then its own objects.</summary>
    private void BuildVariant(string relativePath, FileNode root, FileNode baseNode, Scene scene)
    {
        CheckKeys(root, s_variantKeys);
        int rootsBefore = scene.RootObjects.Count;
        string? baseName = BuildBase(relativePath, baseNode, scene);

        var doc = NewDoc(root.File, DocKind.Scene, scene.Name);
        for (int i = rootsBefore; i < scene.RootObjects.Count; i++)
        {
            var r = scene.RootObjects[i];
            if (!r.IsDestroyed) doc.Roots.Add(r);
        }

        if (root.Get("overrides") is { } overrides)
        {
            if (!overrides.IsObject)
                Report(overrides, $"'overrides' expects an object {{ \"Path/To/Object\": {{ ... }} }}, got {overrides.Describe()}");
            else if (baseName is not null)
                ApplySceneOverrides(overrides, baseName, doc, scene);
        }

        if (root.Get("objects") is { } objects)
        {
            if (!objects.IsArray)
            {
                Report(objects, $"'objects' expects a list of objects, got {objects.Describe()}");
            }
            else
            {
                foreach (var item in objects.Items)
                {
                    var obj = BuildEntry(item, doc, null, scene, null);
                    if (obj is not null) doc.Roots.Add(obj);
                }
            }
        }
        Resolve(doc);
    }

    /// <summary>Builds the base scene into <paramref name="scene"/>; its name, or null (reported) when there is none to build.</summary>
    private string? BuildBase(string relativePath, FileNode baseNode, Scene scene)
    {
        var baseName = ReadString(baseNode, "'base'");
        if (baseName is null) return null;
        var basePath = $"{SceneFileSet.SceneFolder}/{baseName}{SceneFileSet.SceneSuffix}";
        if (_set.GetDocument(basePath).Missing)
        {
            var known = new SortedSet<string>(_set.Files.List(SceneFileSet.SceneFolder, SceneFileSet.SceneSuffix).Select(SceneStem), StringComparer.Ordinal);
            Report(baseNode, $"unknown base scene '{baseName}' ({Hint(baseName, known, "scenes", "there are no scene files")})");
            return null;
        }
        _variantStack.Add(relativePath);
        try
        {
            int at = _variantStack.IndexOf(basePath);
            if (at >= 0)
            {
                var members = _variantStack.Skip(at).Select(SceneStem).ToList();
                string key = "scene:" + string.Join("|", members.OrderBy(m => m, StringComparer.Ordinal));
                if (_cyclesSeen is null || _cyclesSeen.Add(key))
                    Report(baseNode, $"scene base cycle: {string.Join(" -> ", members.Append(baseName))}");
                return null;
            }
            BuildScene(basePath, scene, baseNode);
        }
        finally
        {
            _variantStack.RemoveAt(_variantStack.Count - 1);
        }
        return baseName;
    }

    private void ApplySceneOverrides(FileNode overrides, string baseName, Doc doc, Scene scene)
    {
        foreach (var p in overrides.Props)
        {
            var target = FindInBase(doc.Roots, p.Key, out var why);
            if (target is null)
            {
                ReportKey(p, overrides, $"no object '{p.Key}' in base scene '{baseName}': {why}");
                continue;
            }
            var node = p.Value;
            if (!node.IsObject)
            {
                Report(node, $"the override of '{p.Key}' expects an object, got {node.Describe()}");
                continue;
            }
            CheckKeys(node, s_variantOverrideKeys);
            if (node.Get("replaceChildren") is { } replacement)
            {
                if (node.Get("children") is not null)
                    Report(replacement, "write either 'children' (added after the object's own) or 'replaceChildren' (in place of them), not both");
                else if (!replacement.IsArray)
                    Report(replacement, $"'replaceChildren' expects a list of objects (an empty list removes every child), got {replacement.Describe()}");
                else
                {
                    RemoveChildren(target);
                    BuildChildren(target, replacement, doc, scene, "replaceChildren");
                }
            }
            ApplyOverride(target, node, doc, scene);
        }
    }

    /// <summary>The base object at <paramref name="path"/> ("Root/Child/[2]"), or null with the reason.</summary>
    private static SceneObject? FindInBase(List<SceneObject> roots, string path, out string why)
    {
        var segments = path.Split('/');
        if (Array.IndexOf(segments, "") >= 0)
        {
            why = "empty name between '/'";
            return null;
        }
        Transform? current = null;
        foreach (var r in roots)
        {
            if (r.Name == segments[0]) { current = r.Transform; break; }
        }
        if (current is null)
        {
            why = roots.Count == 0 ? "it has no root objects" : "roots: " + Listing.Of(roots.Select(r => r.Name));
            return null;
        }
        for (int i = 1; i < segments.Length; i++)
        {
            var next = Child(current, segments[i]);
            if (next is null)
            {
                why = $"'{current.SceneObject.Name}' has no child '{segments[i]}' ({DescribeChildren(current.SceneObject)})";
                return null;
            }
            current = next;
        }
        why = "";
        return current.SceneObject;
    }

    /// <summary>Takes every child of a base object out of the scene being built (nothing of them has woken yet).</summary>
    private static void RemoveChildren(SceneObject obj)
    {
        var children = obj.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i];
            child.DetachForDestroy();
            MarkTreeDestroyed(child.SceneObject);
        }
    }
}
