using Frostling.Engine;
using Frostling.Game.Flow;

namespace Frostling.Game.Runner;

/// <summary>
/// A fixed number of ready-made, inactive copies of one template (the price popup), so that nothing
/// is created during play. A copy is free while it is not active in the hierarchy; the user activates
/// what it takes and hands it back by deactivating it.
/// </summary>
/// <remarks>
/// The first pool created is the shared one and survives scene loads; a later one (the scene loaded
/// again) removes itself. The copies belong to the scene loaded when <see cref="PoolObjects"/> runs
/// and go with it, so every level set-up refills the pool.
/// </remarks>
public class ObjectPool : Component
{
    private static ObjectPool? s_shared;

    static ObjectPool() => StaticState.Track(typeof(ObjectPool));

    /// <summary>The one pool of the game; empty before one is created and once its object is destroyed.</summary>
    public static ObjectPool? SharedInstance => s_shared.OrNull();

    /// <summary>The pooled copies.</summary>
    public List<SceneObject> pooledObjects = new();

    /// <summary>What is copied: the popup, a text on its child 0.</summary>
    public SceneObject? objectToPool;

    /// <summary>How many copies are made.</summary>
    public int amountToPool;

    protected override void OnCreate()
    {
        if (SharedInstance is not null)
        {
            Destroy(SceneObject);
            return;
        }
        s_shared = this;
        Runtime.KeepAcrossLoads(SceneObject);
    }

    /// <summary>Destroys the old copies and makes <see cref="amountToPool"/> new inactive ones in the loaded scene.</summary>
    public void PoolObjects()
    {
        foreach (var old in pooledObjects)
        {
            if (old.IsLive()) Destroy(old);
        }
        pooledObjects = new List<SceneObject>(Math.Max(0, amountToPool));
        if (amountToPool <= 0) return;
        var template = objectToPool ?? throw new InvalidOperationException($"the pool on '{Name}' has nothing to copy");
        for (int i = 0; i < amountToPool; i++)
        {
            var copy = Runtime.Instantiate(template);
            copy.SetActive(false);
            pooledObjects.Add(copy);
        }
    }

    /// <summary>The first free copy among the first <see cref="amountToPool"/>, or null when all are in use.</summary>
    public SceneObject? GetPooledObject()
    {
        int n = Math.Min(amountToPool, pooledObjects.Count);
        for (int i = 0; i < n; i++)
        {
            var candidate = pooledObjects[i];
            // A copy whose scene has gone is no use to anyone.
            if (candidate.IsLive() && !candidate.ActiveInHierarchy) return candidate;
        }
        return null;
    }
}
