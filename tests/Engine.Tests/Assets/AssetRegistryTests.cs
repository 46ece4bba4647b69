/*
 * Covers the lazy entries of AssetRegistry: a name is known as soon as it is added, while its
 * factory runs at the first lookup, once, even when threads race for it. Factories that count
 * their runs or throw show when one is called.
 */
namespace Frostling.Engine.Tests.Assets;

public class AssetRegistryTests
{
    [Fact]
    public void A_lazy_entry_is_named_at_once_and_made_once_on_first_use_by_threads_racing_for_it()
    {
        const int threads = 8;
        var registry = new AssetRegistry();
        int made = 0;
        using var asking = new CountdownEvent(threads);
        registry.AddLazy("Slow", () =>
        {
            Interlocked.Increment(ref made);
            // Still being made while every other thread asks for it.
            asking.Wait(TimeSpan.FromSeconds(10));
            // Reached once all eight threads have signalled, or after ten seconds, so a thread
            // that never starts cannot hang the test.
            return new Material("Slow", Color.White);
        });

        Assert.True(registry.Contains<Material>("Slow"));
        Assert.Equal(["Slow"], registry.NamesOf(typeof(Material)));
        Assert.False(registry.Contains<Mesh>("Slow"));
        Assert.Equal(0, made);

        var found = new Material?[threads];
        var workers = Enumerable.Range(0, threads).Select(i => new Thread(() =>
        {
            // Signals before looking up; the other way round, the factory would wait for threads
            // that are themselves waiting for it.
            asking.Signal();
            // Even threads use the generic lookup and odd ones the lookup by type; both must give
            // the same object.
            found[i] = i % 2 == 0 ? registry.Find<Material>("Slow") : (Material?)registry.Find(typeof(Material), "Slow");
        })).ToArray();
        foreach (var w in workers) w.Start();
        foreach (var w in workers) w.Join();

        Assert.Equal(1, made);
        Assert.NotNull(found[0]);
        Assert.All(found, m => Assert.Same(found[0], m));
        Assert.Same(found[0], registry.Get<Material>("Slow"));
        Assert.Equal(1, made);
    }

    [Fact]
    public void A_lazy_entry_is_replaced_like_any_other_and_listed_without_being_made()
    {
        var registry = new AssetRegistry();
        // This factory throws, so replacing the entry must not run it.
        registry.AddLazy<Material>("A", () => throw new InvalidOperationException("never made"));
        var mine = new Material("A", Color.Black);
        registry.Add("A", mine);
        Assert.Same(mine, registry.Get<Material>("A"));
        registry.AddLazy<Material>("B", () => throw new InvalidOperationException("never made either"));
        var e = Assert.Throws<KeyNotFoundException>(() => registry.Get<Material>("C"));
        Assert.Contains("known: A, B", e.Message);
    }
}
