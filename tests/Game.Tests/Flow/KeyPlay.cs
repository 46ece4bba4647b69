using System.Numerics;
using Frostling.Engine;
using Frostling.Engine.Testing;

namespace Frostling.Game.Tests.Flow;

/// <summary>A player with a keyboard only: moves the focus with the arrow keys and presses with Enter.</summary>
internal static class KeyPlay
{
    private static readonly (string Key, Vector2 Direction)[] s_arrows =
    [
        ("RightArrow", new(1, 0)), ("DownArrow", new(0, 1)), ("LeftArrow", new(-1, 0)), ("UpArrow", new(0, -1)),
    ];

    public static UiSystem Ui(HeadlessHost host) => UiSystem.For(host.Runtime);

    /// <summary>Presses a key for one frame and steps that frame and the one after it (so the key is up again).</summary>
    public static void Key(HeadlessHost host, string key)
    {
        host.PressKey(key);
        host.Step(2);
    }

    /// <summary>
    /// Walks the focus from where it is to every button it can reach with the four arrows (a breadth-
    /// first walk: each button found is come back to by the same presses and tried in all four
    /// directions); returns the paths of arrow keys, from the focus at the start, to each button.
    /// </summary>
    public static Dictionary<Button, List<string>> Reachable(HeadlessHost host)
    {
        var ui = Ui(host);
        var start = ui.FocusedButton ?? throw new InvalidOperationException("nothing has the focus");
        var paths = new Dictionary<Button, List<string>> { [start] = [] };
        var queue = new Queue<Button>([start]);
        while (queue.Count > 0)
        {
            var from = queue.Dequeue();
            foreach (var (key, _) in s_arrows)
            {
                GoTo(host, start, paths[from]);
                Key(host, key);
                var to = ui.FocusedButton!;
                if (paths.ContainsKey(to)) continue;
                paths[to] = [.. paths[from], key];
                queue.Enqueue(to);
            }
        }
        GoTo(host, start, []);
        return paths;
    }

    /// <summary>Moves the focus to <paramref name="target"/> with the arrows and presses Enter.</summary>
    public static void PressWithKeys(HeadlessHost host, Button target)
    {
        var ui = Ui(host);
        if (!ui.FocusVisible) Key(host, "DownArrow"); // the first key shows the ring
        var paths = Reachable(host);
        Assert.True(paths.TryGetValue(target, out var path), $"the arrows do not reach '{target.Name}'");
        foreach (var key in path!) Key(host, key);
        Assert.Same(target, ui.FocusedButton);
        Key(host, "Enter");
    }

    public static void PressWithKeys(HeadlessHost host, string path)
        => PressWithKeys(host, host.Scenes.FindPath(path)?.GetComponent<Button>() ?? throw new InvalidOperationException($"no button at '{path}'"));

    /// <summary>Puts the focus back on <paramref name="start"/> (by Tab presses round the scope), then follows <paramref name="path"/>.</summary>
    private static void GoTo(HeadlessHost host, Button start, List<string> path)
    {
        var ui = Ui(host);
        for (int i = 0; i <= ui.FocusScope.Count && ui.FocusedButton != start; i++) Key(host, "Tab");
        Assert.Same(start, ui.FocusedButton);
        foreach (var key in path) Key(host, key);
    }
}
