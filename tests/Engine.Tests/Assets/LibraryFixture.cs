using Frostling.Engine.Library;

namespace Frostling.Engine.Tests.Assets;

/// <summary>One registry filled by the library, shared by the asset tests (the library caches its data anyway).</summary>
internal static class LibraryFixture
{
    private static readonly Lazy<AssetRegistry> LazyRegistry = new(() =>
    {
        var registry = new AssetRegistry();
        BuiltinAssets.Register(registry);
        return registry;
    });

    public static AssetRegistry Registry => LazyRegistry.Value;
}
