using System.Globalization;

namespace Frostling.Desktop;

public enum ReplayKind
{
    Wait,
    Drag,
    Down,
    Move,
    Up,
    Tap,
    Click,
    Key,
    Screenshot,
    Powerup,
    Ad,
    Background,
    Quit,
}

/// <summary>One line of a replay file.</summary>
public sealed record ReplayAction(ReplayKind Kind, int Line, float[] Numbers, string? Text)
{
    public float X1 => Numbers[0];
    public float Y1 => Numbers[1];
    public float X2 => Numbers[2];
    public float Y2 => Numbers[3];
}

/// <summary>Thrown for a bad replay file: the message names the file and line.</summary>
public sealed class ReplayException : Exception
{
    public ReplayException(string message) : base(message) { }
}

/// <summary>
/// A replay file: timed input, one action per line, '#' starts a comment.
/// <code>
/// wait SECONDS
/// drag X1 Y1 X2 Y2 SECONDS   # fractions 0..1 of the canvas; the pointer is held for the duration
/// down X Y | move X Y | up | tap X Y
/// click PATH                 # press the button at this scene path (fails if missing or not interactable)
/// key NAME                   # e.g. Escape
/// screenshot FILE.png
/// powerup shield|magnet      # a test aid: the run gets the power-up as if it had been bought
/// ad start|interstitial|rewarded|banner|mrec|nomrec   # a test aid: the game asks for this ad
/// background                 # a test aid: the app goes to the background and comes back
/// quit
/// </code>
/// </summary>
public static class ReplayScript
{
    /// <summary>The most a replay file may hold: 16 MB, thousands of times a long scripted session.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    /// <summary>Reads a replay file: a regular file of at most <see cref="MaxFileBytes"/> (a pipe or a device is refused, never read).</summary>
    public static IReadOnlyList<ReplayAction> Load(string path)
    {
        string text;
        try
        {
            text = Engine.RegularFile.ReadAllText(path, MaxFileBytes, "a replay file");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ReplayException($"{path}: cannot read the replay file: {ex.Message}");
        }
        return Parse(text, path);
    }

    public static IReadOnlyList<ReplayAction> Parse(string text, string fileName)
    {
        var actions = new List<ReplayAction>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int lineNo = i + 1;
            string line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) continue;
            string verb = words[0].ToLowerInvariant();
            string Where() => $"{fileName}:{lineNo}";
            float[] Numbers(int count, string shape, bool fractions)
            {
                if (words.Length != count + 1) throw new ReplayException($"{Where()}: '{verb}' expects {shape}");
                var n = new float[count];
                for (int k = 0; k < count; k++)
                {
                    if (!float.TryParse(words[k + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out n[k]) || !float.IsFinite(n[k]))
                        throw new ReplayException($"{Where()}: '{words[k + 1]}' is not a number ('{verb}' expects {shape})");
                    bool isSeconds = !fractions || (verb == "drag" && k == 4);
                    if (isSeconds ? n[k] < 0 : n[k] < 0 || n[k] > 1)
                        throw new ReplayException($"{Where()}: {words[k + 1]} is out of range ({(isSeconds ? "seconds must not be negative" : "positions are fractions from 0 to 1")})");
                }
                return n;
            }
            string Rest(string shape)
            {
                if (words.Length < 2) throw new ReplayException($"{Where()}: '{verb}' expects {shape}");
                return string.Join(' ', words.Skip(1));
            }
            ReplayAction action = verb switch
            {
                "wait" => new(ReplayKind.Wait, lineNo, Numbers(1, "SECONDS", false), null),
                "drag" => new(ReplayKind.Drag, lineNo, Numbers(5, "X1 Y1 X2 Y2 SECONDS", true), null),
                "down" => new(ReplayKind.Down, lineNo, Numbers(2, "X Y", true), null),
                "move" => new(ReplayKind.Move, lineNo, Numbers(2, "X Y", true), null),
                "up" => words.Length == 1 ? new(ReplayKind.Up, lineNo, Array.Empty<float>(), null) : throw new ReplayException($"{Where()}: 'up' takes nothing"),
                "tap" => new(ReplayKind.Tap, lineNo, Numbers(2, "X Y", true), null),
                "click" => new(ReplayKind.Click, lineNo, Array.Empty<float>(), Rest("a scene path, e.g. Canvas/SettingsButton")),
                "key" => new(ReplayKind.Key, lineNo, Array.Empty<float>(), KeyName(Rest("a key name, e.g. Escape"), Where())),
                "screenshot" => new(ReplayKind.Screenshot, lineNo, Array.Empty<float>(), ScreenshotName(Rest("FILE.png"), Where())),
                "powerup" => new(ReplayKind.Powerup, lineNo, Array.Empty<float>(), PowerupName(Rest("shield or magnet"), Where())),
                "ad" => new(ReplayKind.Ad, lineNo, Array.Empty<float>(), AdName(Rest(string.Join(", ", Ads)), Where())),
                "background" => words.Length == 1 ? new(ReplayKind.Background, lineNo, Array.Empty<float>(), null) : throw new ReplayException($"{Where()}: 'background' takes nothing"),
                "quit" => words.Length == 1 ? new(ReplayKind.Quit, lineNo, Array.Empty<float>(), null) : throw new ReplayException($"{Where()}: 'quit' takes nothing"),
                _ => throw new ReplayException($"{Where()}: unknown action '{words[0]}' (known: wait, drag, down, move, up, tap, click, key, screenshot, powerup, ad, background, quit)"),
            };
            actions.Add(action);
        }
        return actions;
    }

    private static string KeyName(string name, string where)
    {
        if (!KeyMap.IsKnown(name))
            throw new ReplayException($"{where}: unknown key '{name}' (known: {string.Join(", ", KeyMap.Keys.Select(k => k.Name))})");
        return name;
    }

    /// <summary>The power-ups a replay can hand the run.</summary>
    public static readonly string[] Powerups = { "shield", "magnet" };

    private static string PowerupName(string name, string where)
    {
        if (Array.IndexOf(Powerups, name) < 0)
            throw new ReplayException($"{where}: unknown power-up '{name}' (known: {string.Join(", ", Powerups)})");
        return name;
    }

    /// <summary>What a replay can have the game ask for: the ad start-up, or an ad.</summary>
    public static readonly string[] Ads = { "start", "interstitial", "rewarded", "banner", "mrec", "nomrec" };

    private static string AdName(string name, string where)
    {
        if (Array.IndexOf(Ads, name) < 0)
            throw new ReplayException($"{where}: unknown ad '{name}' (known: {string.Join(", ", Ads)})");
        return name;
    }

    private static string ScreenshotName(string name, string where)
    {
        if (!name.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new ReplayException($"{where}: screenshot file must end in .png, got '{name}'");
        return name;
    }
}
