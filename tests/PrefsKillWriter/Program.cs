using Frostling.Engine;

namespace Frostling.PrefsKillWriter;

/// <summary>
/// Writes without pause until killed. Mode "prefs": each frame raises a counter and rewrites a dozen keys
/// derived from it (one of them deleted on odd counts). Mode "journal": each frame appends one to three
/// records numbered on from the last one kept. After each frame it prints "durable N", N being the counter
/// or the number of records the end of that frame made durable.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 2 || (args[0] != "prefs" && args[0] != "journal"))
        {
            Console.Error.WriteLine("usage: PrefsKillWriter prefs|journal DIRECTORY");
            return 2;
        }
        var runtime = new EngineRuntime();
        runtime.Log.AddSink(e => Console.Error.WriteLine($"{e.Level}: {e.Message}"));
        runtime.Preferences = PreferenceStore.Open(args[1], runtime.Log);
        var writer = runtime.CreateObject("writer");
        Func<long> progress;
        if (args[0] == "prefs")
        {
            var counter = writer.AddComponent<CounterWriter>();
            counter.Count = runtime.Preferences.GetInt(KillState.CounterKey);
            progress = () => counter.Count;
        }
        else
        {
            var appender = writer.AddComponent<RecordAppender>();
            appender.Journal = runtime.Preferences.OpenJournal(KillState.JournalName);
            progress = () => appender.Journal.Records.Count;
        }
        Console.WriteLine($"ready {progress()}");
        while (true)
        {
            runtime.RunFrame(0.02f);
            Console.WriteLine($"durable {progress()}");
        }
    }
}

/// <summary>Rewrites the counter keys every frame.</summary>
public sealed class CounterWriter : Component
{
    public int Count { get; set; }

    protected override void OnFrame()
    {
        Count++;
        KillState.Write(Runtime.Preferences, Count);
    }
}

/// <summary>Appends the next one to three records every frame.</summary>
public sealed class RecordAppender : Component
{
    public RecordJournal Journal { get; set; } = null!;

    protected override void OnFrame()
    {
        int next = Journal.Records.Count;
        int count = next % 3 + 1;
        for (int i = 0; i < count; i++)
        {
            var r = KillState.ExpectedRecord(next + i);
            Journal.Append(r.Name, r.Parameters, r.Time);
        }
    }
}

/// <summary>What the writer stores for a given count, shared with the tests that check it.</summary>
public static class KillState
{
    public const string CounterKey = "counter";
    public const string JournalName = "events";
    public const int DerivedKeys = 10;

    public static void Write(PreferenceStore store, int n)
    {
        store.SetInt(CounterKey, n);
        store.SetFloat("half", Half(n));
        store.SetString("payload", Payload(n));
        for (int i = 0; i < DerivedKeys; i++) store.SetInt($"k{i}", n * (i + 1));
        if (n % 2 == 0) store.SetInt("even", n);
        else store.DeleteKey("even");
    }

    public static float Half(int n) => n * 0.5f + 0.25f;

    /// <summary>A few kilobytes, different in length and content for every count, so a write takes a while.</summary>
    public static string Payload(int n) => $"{n}:" + string.Concat(Enumerable.Repeat($"\u2744{n % 97}\U0001F369", 300 + n % 400));

    /// <summary>Null when the store holds exactly what <see cref="Write"/> left for one count (or nothing); else what is wrong.</summary>
    public static string? Inconsistency(PreferenceStore store)
    {
        if (!store.HasKey(CounterKey))
            return store.Keys.Count == 0 ? null : $"no counter but keys {string.Join(",", store.Keys)}";
        int n = store.GetInt(CounterKey, -1);
        if (BitConverter.SingleToInt32Bits(store.GetFloat("half", float.NaN)) != BitConverter.SingleToInt32Bits(Half(n))) return $"half does not match counter {n}";
        if (store.GetString("payload", "") != Payload(n)) return $"payload does not match counter {n}";
        for (int i = 0; i < DerivedKeys; i++)
            if (store.GetInt($"k{i}", -1) != n * (i + 1)) return $"k{i} = {store.GetInt($"k{i}", -1)} does not match counter {n}";
        if (store.HasKey("even") != (n % 2 == 0)) return $"'even' present = {store.HasKey("even")} for counter {n}";
        if (n % 2 == 0 && store.GetInt("even", -1) != n) return $"even does not match counter {n}";
        if (store.Keys.Count != DerivedKeys + 3 + (n % 2 == 0 ? 1 : 0)) return $"unexpected keys {string.Join(",", store.Keys)}";
        return null;
    }

    public static JournalRecord ExpectedRecord(int m) => new(
        $"event{m}",
        [
            new RecordParameter("seq", m),
            new RecordParameter("half", m * 0.5 + 0.1),
            new RecordParameter("text", $"r{m}\u2744" + new string((char)('a' + m % 26), m % 200)),
        ],
        new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddSeconds(m));
}
