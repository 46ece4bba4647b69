using Raylib_cs;

namespace Frostling.Desktop;

/// <summary>
/// The names the engine knows the keyboard's keys by, and the two axes they drive. Letters are
/// "A".."Z", the top-row digits "0".."9", the keypad's "Keypad0".."Keypad9"; then "Space", "Enter",
/// "Escape" (the back key), "Backspace", "Tab", the arrows "LeftArrow", "RightArrow", "UpArrow",
/// "DownArrow", the modifiers "LeftShift", "RightShift", "LeftControl", "RightControl", "LeftAlt",
/// "RightAlt", and "F1".."F12". Names compare without regard to case. The engine's input turns the
/// held A/D and arrow keys into the "Horizontal" axis and W/S and the arrows into "Vertical".
/// </summary>
public static class KeyMap
{
    public const string Horizontal = Engine.InputState.HorizontalAxis;
    public const string Vertical = Engine.InputState.VerticalAxis;

    public static readonly IReadOnlyList<(KeyboardKey Key, string Name)> Keys = Build();

    private static readonly HashSet<string> s_names = new(Keys.Select(k => k.Name), StringComparer.OrdinalIgnoreCase);

    public static bool IsKnown(string name) => s_names.Contains(name);

    public static string? NameOf(KeyboardKey key)
    {
        foreach (var (k, n) in Keys) if (k == key) return n;
        return null;
    }

    private static List<(KeyboardKey, string)> Build()
    {
        var list = new List<(KeyboardKey, string)>();
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, ((char)('A' + i)).ToString()));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Kp0 + i, "Keypad" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        list.Add((KeyboardKey.Space, "Space"));
        list.Add((KeyboardKey.Enter, "Enter"));
        list.Add((KeyboardKey.KpEnter, "KeypadEnter"));
        list.Add((KeyboardKey.Escape, "Escape"));
        list.Add((KeyboardKey.Backspace, "Backspace"));
        list.Add((KeyboardKey.Tab, "Tab"));
        list.Add((KeyboardKey.Left, "LeftArrow"));
        list.Add((KeyboardKey.Right, "RightArrow"));
        list.Add((KeyboardKey.Up, "UpArrow"));
        list.Add((KeyboardKey.Down, "DownArrow"));
        list.Add((KeyboardKey.LeftShift, "LeftShift"));
        list.Add((KeyboardKey.RightShift, "RightShift"));
        list.Add((KeyboardKey.LeftControl, "LeftControl"));
        list.Add((KeyboardKey.RightControl, "RightControl"));
        list.Add((KeyboardKey.LeftAlt, "LeftAlt"));
        list.Add((KeyboardKey.RightAlt, "RightAlt"));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, "F" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        return list;
    }
}
