/*
 * Turns the words after "prefs" into one list, get, set or delete on the saved preferences and
 * answers with an exit code. Run drives it: Parse checks the words and packs them into a Request,
 * the data folder is resolved and claimed, a PreferenceStore is opened on it, and Apply carries
 * out the action. The order matters: the claim comes before the store is opened and is held until
 * the store has been flushed. Answers collect in a buffer and reach the console only after that
 * flush, so a change that could not be saved is not reported as done.
 */
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Frostling.Engine;

namespace Frostling.Desktop;

/// <summary>
/// <c>Frostling prefs</c>: looks into and mends the saved preferences without a debugger, through the
/// game's own <see cref="PreferenceStore"/> (the same file, format and recovery) in the same data
/// folder the game uses. It claims the folder like the game (<see cref="DataFolderLock"/>), so it
/// never works on the save of a running game, nor the game starts on a save it is changing.
/// </summary>
public static class PrefsCommand
{
    /// <summary>
    /// Usage spells these numbers out for callers, so change the two together.
    /// </summary>
    public const int ExitOk = 0;
    public const int ExitBadUsage = 1;
    public const int ExitNoSuchKey = 2;

    /// <summary>The data folder is in use by a running game, or cannot be read or written.</summary>
    public const int ExitFolderUnusable = 3;

    public static readonly string Usage = string.Join('\n',
        "usage: Frostling prefs [--data-dir DIR] list",
        "       Frostling prefs [--data-dir DIR] get KEY",
        "       Frostling prefs [--data-dir DIR] set KEY VALUE [--int|--float|--string]",
        "       Frostling prefs [--data-dir DIR] delete KEY",
        "Looks into and mends the saved preferences in the game's data folder (or DIR), never while a game runs with it.",
        "  list     every key in key order, one a line: KEY, TYPE (int, float or string) and VALUE, tab-separated; strings in JSON quotes",
        "  get      the value of KEY alone (a string as it is)",
        "  set      stores VALUE under KEY as --int, --float or --string; without one, as the type KEY holds, or for a new",
        "           key as an int when VALUE is a whole number, a float when it is another number, else a string",
        "  delete   removes KEY",
        "  --       what follows is KEY and VALUE even when it starts with --",
        "keys are case-sensitive; numbers are written with a dot for decimals",
        "exit codes: 0 done, 1 bad command line, 2 no such key, 3 the data folder is in use by a running game or cannot be read or written");

    /// <summary>
    /// Given to CommandLine.TryParse, this makes a bad command line print one line ending in the
    /// hint instead of the whole usage text.
    /// </summary>
    private const string HelpHint = "Frostling prefs --help shows the usage";

    public enum Verb
    {
        List,
        Get,
        Set,
        Delete,
    }

    /// <summary>
    /// Parse guarantees that Key is null only for list and that Value is non-null only for set,
    /// which Apply relies on when it passes Value on. A null Type means no type flag was given.
    /// </summary>
    public sealed record Request(string? DataDir, Verb Verb, string? Key, string? Value, PreferenceType? Type);

    /// <summary>Reads the command line; throws <see cref="ArgumentException"/> with a readable message on a bad one.</summary>
    public static Request Parse(IReadOnlyList<string> args)
    {
        string? dataDir = null;
        PreferenceType? type = null;
        var words = new List<string>();
        // Once "--" is met, all that follows is taken as words, even another "--".
        bool plain = false;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Only a double dash or "-h" marks an option, so "set score -5" needs no "--" before
            // the negative number, while a value such as "--5" does. Options may stand before,
            // between or after the words.
            if (plain || (!a.StartsWith("--", StringComparison.Ordinal) && a != "-h"))
            {
                words.Add(a);
                continue;
            }
            switch (a)
            {
                case "--":
                    plain = true;
                    break;
                case "--data-dir":
                    if (i + 1 >= args.Count) throw new ArgumentException("--data-dir needs a value");
                    dataDir = args[++i];
                    break;
                case "--int":
                case "--float":
                case "--string":
                    var asked = a switch { "--int" => PreferenceType.Int, "--float" => PreferenceType.Float, _ => PreferenceType.String };
                    // The same flag given twice is harmless; two different ones are refused rather
                    // than letting the last win.
                    if (type is not null && type != asked) throw new ArgumentException("give one of --int, --float and --string");
                    type = asked;
                    break;
                case "-h":
                case "--help":
                    throw new HelpRequested();
                default:
                    throw new ArgumentException($"unknown option '{a}'");
            }
        }
        if (words.Count == 0) throw new ArgumentException("say what to do: list, get KEY, set KEY VALUE or delete KEY");
        // Pairs each action with the number of words it needs after it; the count check, Key and
        // Value below all follow from that number.
        var (verb, operands) = words[0] switch
        {
            "list" => (Verb.List, 0),
            "get" => (Verb.Get, 1),
            "set" => (Verb.Set, 2),
            "delete" => (Verb.Delete, 1),
            _ => throw new ArgumentException($"unknown action '{words[0]}' (known: list, get, set, delete)"),
        };
        // The action itself is not counted. An unquoted value with a space, as in "set name two
        // words", makes three operands instead of two and is refused.
        if (words.Count - 1 != operands)
        {
            throw new ArgumentException(verb switch
            {
                Verb.List => "list takes no key",
                Verb.Set => "set needs a KEY and a VALUE",
                _ => $"{words[0]} needs one KEY",
            });
        }
        if (type is not null && verb != Verb.Set) throw new ArgumentException($"{Flag(type.Value)} goes with set only");
        string? key = operands > 0 ? words[1] : null;
        // Only the key must be non-empty; set accepts an empty value.
        if (key is { Length: 0 }) throw new ArgumentException("a key cannot be empty");
        return new Request(dataDir, verb, key, operands > 1 ? words[2] : null, type);
    }

    private static string Flag(PreferenceType type) => "--" + Name(type);

    /// <param name="args">The words after "prefs".</param>
    /// <param name="console">Where answers and messages go.</param>
    public static int Run(IReadOnlyList<string> args, TextWriter? console = null)
    {
        console ??= Console.Out;
        // A null request means TryParse has already printed the usage or the error, and exit is 0
        // for help or ExitBadUsage.
        if (CommandLine.TryParse(args, Parse, Usage, console, ExitBadUsage, out int exit, HelpHint) is not { } request)
            return exit;

        string folder = DataFolder.Resolve(request.DataDir);
        // Set alone gets past a missing folder; the other actions would have nothing there to read
        // or remove.
        if (request.Verb != Verb.Set && !Directory.Exists(folder))
        {
            console.WriteLine($"error: there is no saved progress in {folder} (no such folder)");
            return ExitFolderUnusable;
        }

        // A held folder stops every action, reading included. One that cannot be claimed for
        // another reason stops only set and delete, so list and get still go on.
        switch (DataFolderLock.TryTake(folder, out var claim))
        {
            case DataFolderLock.Outcome.Held:
                console.WriteLine($"error: a game is running with the data folder {folder}; close it first, then look into or change its saved progress");
                return ExitFolderUnusable;
            case DataFolderLock.Outcome.Unavailable when request.Verb is Verb.Set or Verb.Delete:
                console.WriteLine($"error: the data folder {folder} cannot be written");
                return ExitFolderUnusable;
        }
        using (claim)
        {
            var log = new EngineLog();
            // The sink is attached before the store opens so that warnings logged while opening
            // are shown too. They go straight to the console, ahead of the buffered answer.
            log.AddSink(e =>
            {
                if (e.Level >= LogLevel.Warning) console.WriteLine(HostLog.Prefix(e.Level) + e.Message);
            });
            var store = PreferenceStore.Open(folder, log, () => DateTime.UtcNow);
            var answer = new StringWriter();
            int result = Apply(request, store, answer);
            // Also puts a state recovered from the backup back under the real name, as the game would at its first frame.
            store.Flush();
            // Checked after the flush, and only for a change that succeeded: list and get have
            // lost nothing when the store cannot save. The buffered "deleted" or "KEY = ..." line
            // is dropped here.
            if (result == ExitOk && request.Verb is Verb.Set or Verb.Delete && !store.SavesToDisk)
            {
                console.WriteLine($"error: nothing was changed: the preferences cannot be saved to {store.FilePath}");
                return ExitFolderUnusable;
            }
            console.Write(answer.ToString());
            return result;
        }
    }

    private static int Apply(Request request, PreferenceStore store, TextWriter console)
    {
        // The empty fallback stands in for list only, which does not use it.
        string key = request.Key ?? "";
        switch (request.Verb)
        {
            case Verb.List:
                foreach (string k in store.Keys) console.WriteLine($"{k}\t{Name(store.TypeOf(k)!.Value)}\t{Show(store, k, quoted: true)}");
                return ExitOk;
            case Verb.Get:
                // A null type is how the store shows that a key is absent.
                if (store.TypeOf(key) is null) return NoSuchKey(store, key, console);
                console.WriteLine(Show(store, key, quoted: false));
                return ExitOk;
            case Verb.Delete:
                if (store.TypeOf(key) is null) return NoSuchKey(store, key, console);
                // Must be read before the deletion: Describe needs the key's type, which is gone
                // afterwards.
                string was = Describe(store, key);
                store.DeleteKey(key);
                console.WriteLine($"deleted {key} (was {was})");
                return ExitOk;
            default:
                return Set(store, key, request.Value!, request.Type, console);
        }
    }

    private static int Set(PreferenceStore store, string key, string value, PreferenceType? asked, TextWriter console)
    {
        var held = store.TypeOf(key);
        // A flag wins over the held type, and the held type over what the text looks like. Setting
        // 8 on a key that holds a string keeps a string; on a new key it gives an int.
        var type = asked ?? held ?? Infer(value);
        string? was = held is null ? null : Describe(store, key);
        switch (type)
        {
            case PreferenceType.Int:
                if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
                    return BadValue(key, value, type, asked is null, console);
                store.SetInt(key, n);
                break;
            case PreferenceType.Float:
                if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float f))
                    return BadValue(key, value, type, asked is null, console);
                store.SetFloat(key, f);
                break;
            default:
                store.SetString(key, value);
                break;
        }
        // The new value is read back from the store, giving for example "score = int 8 (was int
        // 7)".
        console.WriteLine(was is null ? $"{key} = {Describe(store, key)}" : $"{key} = {Describe(store, key)} (was {was})");
        return ExitOk;
    }

    /// <summary>The type a new key takes without a type flag: what the text reads as.</summary>
    private static PreferenceType Infer(string value)
    {
        // The int test comes first because whole numbers also read as floats. "8" gives an int,
        // "2147483648" is too big for one and becomes a float, and so does " 8", since only the
        // float style allows spaces. "1,5" stays a string.
        if (int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _)) return PreferenceType.Int;
        // A number too large for a float, such as "1e999", parses as infinity; the finite check
        // keeps it as text.
        if (float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f)) return PreferenceType.Float;
        return PreferenceType.String;
    }

    /// <param name="held">The type is the one the key holds, not one the command line asked for.</param>
    private static int BadValue(string key, string value, PreferenceType type, bool held, TextWriter console)
    {
        string wanted = type == PreferenceType.Int ? "a whole number from -2147483648 to 2147483647" : "a number (with a dot for decimals)";
        console.WriteLine(held
            ? $"error: {key} holds {(type == PreferenceType.Int ? "an int" : "a float")} and '{value}' is not {wanted} (give --string, --int or --float to store another type)"
            : $"error: {Flag(type)} needs {wanted}, not '{value}'");
        return ExitBadUsage;
    }

    private static int NoSuchKey(PreferenceStore store, string key, TextWriter console)
    {
        // The near match only feeds the hint; the action still fails, and no key is picked on the
        // caller's behalf.
        string? near = store.Keys.FirstOrDefault(k => string.Equals(k, key, StringComparison.OrdinalIgnoreCase));
        console.WriteLine($"error: there is no key \"{key}\" in {store.FilePath}" + (near is null ? "" : $" (keys are case-sensitive: did you mean \"{near}\"?)"));
        return ExitNoSuchKey;
    }

    /// <summary>
    /// Flag puts "--" before these names to form the options in messages, so they must stay in step
    /// with the ones Parse accepts.
    /// </summary>
    public static string Name(PreferenceType type) => type switch
    {
        PreferenceType.Int => "int",
        PreferenceType.Float => "float",
        _ => "string",
    };

    private static string Describe(PreferenceStore store, string key) => $"{Name(store.TypeOf(key)!.Value)} {Show(store, key, quoted: true)}";

    private static readonly JsonSerializerOptions s_json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>A value as text: numbers in the invariant culture (floats as short as reads back the same), strings as they are or in JSON quotes.</summary>
    private static string Show(PreferenceStore store, string key, bool quoted) => store.TypeOf(key) switch
    {
        PreferenceType.Int => store.GetInt(key).ToString(CultureInfo.InvariantCulture),
        PreferenceType.Float => store.GetFloat(key).ToString(CultureInfo.InvariantCulture),
        _ => quoted ? JsonSerializer.Serialize(store.GetString(key), s_json) : store.GetString(key),
    };
}
