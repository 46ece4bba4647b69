using BenchmarkDotNet.Attributes;
using Frostling.Engine;

namespace Frostling.Bench;

/// <summary>
/// The cost the preference store adds to a frame: nothing when no key changed, one atomic file rewrite
/// (write, fsync, rename, folder fsync) when one did. The store has 50 keys, about what the game keeps.
/// </summary>
[MemoryDiagnoser]
public class PrefsBench
{
    private string _dir = "";
    private PreferenceStore _store = null!;
    private RecordJournal _journal = null!;
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("frostling-prefs-bench-").FullName;
        _store = PreferenceStore.Open(_dir, new EngineLog());
        for (int i = 0; i < 30; i++) _store.SetInt($"idleobjects{i}", i);
        for (int i = 0; i < 10; i++) _store.SetFloat($"Render{i}", i * 0.1f);
        for (int i = 0; i < 10; i++) _store.SetString($"Shapes{i}", i % 2 == 0 ? "111111" : "Time to decorate your donuts");
        _store.Flush();
        _journal = _store.OpenJournal("analytics");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, recursive: true);

    [Benchmark(Baseline = true)]
    public void EndOfFrameUnchanged() => _store.EndOfFrame();

    [Benchmark]
    public void EndOfFrameOneKeyChanged()
    {
        _store.SetInt("Coins", ++_n);
        _store.EndOfFrame();
    }

    [Benchmark]
    public void EndOfFrameOneRecordAppended()
    {
        _journal.Append("Level_Start", [new RecordParameter("Level", ++_n)], DateTime.UnixEpoch);
        _store.EndOfFrame();
    }
}
