using BenchmarkDotNet.Attributes;
using Frostling.Engine;
using Frostling.Engine.Library;

namespace Frostling.Bench;

/// <summary>
/// What the built-in asset library costs at start-up: registering into a fresh registry once the
/// generated data exists (every runtime after the first), and generating everything from nothing
/// (paid once per process, by the first registration).
/// </summary>
[MemoryDiagnoser]
public class AssetLibraryBench
{
    [GlobalSetup]
    public void Warm() => BuiltinAssets.Register(new AssetRegistry());

    [Benchmark]
    public AssetRegistry Register()
    {
        var registry = new AssetRegistry();
        BuiltinAssets.Register(registry);
        return registry;
    }

    [Benchmark]
    public object GenerateEverything() => BuiltinAssets.GenerateUncached();
}
