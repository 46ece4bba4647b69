/*
 * Keeps static game state from leaking between tests. One test uses reflection to find game types
 * with writable static fields that StaticState does not track, a second finds test classes outside
 * the shared collection, whose tests xUnit runs one after another, and the third checks what
 * ResetForTests forgets. A new class with static state, or a new subclass of GameStateTest, is
 * picked up without a list to edit.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Frostling.Engine;
using Frostling.Game.Flow;
using Frostling.Game.Platform;

namespace Frostling.Game.Tests.Flow;

[Collection(StaticGameStateCollection.Name)]
public class StaticStateTests : GameStateTest
{
    private static readonly Assembly GameAssembly = typeof(GameConstants).Assembly;

    private static bool IsCompilerMade(Type type)
    {
        // The attribute may sit on an enclosing type alone, so the walk goes out through
        // DeclaringType to the outermost type.
        for (var t = type; t is not null; t = t.DeclaringType)
        {
            if (t.IsDefined(typeof(CompilerGeneratedAttribute), false)) return true;
        }
        return false;
    }

    /// <summary>A construction of the generic <paramref name="definition"/> that some class derives from.</summary>
    private static Type? SomeConstructionOf(Type definition)
    {
        foreach (var type in GameAssembly.GetTypes().Concat(typeof(StaticStateTests).Assembly.GetTypes()))
        {
            for (var b = type.BaseType; b is not null; b = b.BaseType)
            {
                if (b.IsConstructedGenericType && b.GetGenericTypeDefinition() == definition) return b;
            }
        }
        return null;
    }

    [Fact]
    public void Every_game_class_with_static_state_is_tracked_for_the_test_reset()
    {
        var untracked = new List<string>();
        foreach (var type in GameAssembly.GetTypes())
        {
            if (IsCompilerMade(type) || type == typeof(StaticState)) continue;
            if (!StaticState.WritableStaticFields(type).Any()) continue;
            // An open generic definition cannot run a class constructor, so a construction that
            // some class derives from stands in for it.
            var initialised = type.IsGenericTypeDefinition ? SomeConstructionOf(type) : type;
            if (initialised is null)
            {
                untracked.Add($"{type.Name} (no class derives from it, so it cannot be checked)");
                continue;
            }
            // Runs the static initialiser now, unless it has run already, so that a class no test
            // has touched yet can register before IsTracked is asked.
            RuntimeHelpers.RunClassConstructor(initialised.TypeHandle);
            if (!StaticState.IsTracked(type)) untracked.Add(type.FullName!);
        }
        Assert.Empty(untracked);
    }

    [Fact]
    public void Every_test_of_the_static_state_runs_in_its_collection()
    {
        // The name is compared as well as the attribute's presence, since a class in another
        // collection could run in parallel with these.
        var outside = typeof(StaticStateTests).Assembly.GetTypes()
            .Where(t => !t.IsAbstract && t.IsSubclassOf(typeof(GameStateTest)))
            .Where(t => t.GetCustomAttribute<CollectionAttribute>() is null
                        || t.GetCustomAttributesData().Single(a => a.AttributeType == typeof(CollectionAttribute))
                               .ConstructorArguments[0].Value as string != StaticGameStateCollection.Name)
            .Select(t => t.Name);
        Assert.Empty(outside);
    }

    [Fact]
    public void The_test_reset_forgets_registrations_the_runtime_and_recorded_vibrations()
    {
        var probe = Runtime.CreateObject("Probe").AddComponent<BootProbe>();
        var sound = Runtime.CreateObject("Sound").AddComponent<SoundManager>();
        var provider = Haptics.Provider;
        // Gives the old provider a request to remember; without it the empty list below would
        // prove little.
        Haptics.Play(HapticKind.Success);
        Run();

        StaticState.ResetForTests();

        Assert.Null(GameRuntime.Current);
        Assert.Null(SoundManager.Instance);
        var fresh = Assert.IsType<DesktopHaptics>(Haptics.Provider);
        Assert.NotSame(provider, fresh);
        Assert.Empty(fresh.Requests);
        // The reset drops the static reference but leaves the object itself alive.
        Assert.True(sound.IsLive());
        // With its registration forgotten, the probe still in the scene is found again rather than made anew.
        GameRuntime.Current = Runtime;
        Assert.Same(probe, BootProbe.Instance);
    }
}
