using BenchmarkDotNet.Attributes;
using Frostling.Engine;
using Frostling.Engine.Library;

namespace Frostling.Bench;

/// <summary>
/// What the built-in asset library costs at start-up: registering into a fresh registry (which
/// only names the assets, each made on its first use: the whole cost on the way to the first
/// frame), and generating everything from nothing (the warm-up's work, paid once per process on
/// the thread pool).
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
