using Frostling.Engine;

namespace Frostling.Game.Flow;

/// <summary>
/// Base of the long-lived managers that exist once per process. A manager derives from it with
/// itself as <typeparamref name="T"/> (<c>class Data : GenericSingletonClass&lt;Data&gt;</c>); each such
/// T has a registration of its own.
/// </summary>
/// <remarks>
/// The first T created registers itself and survives every scene load. A second live one — a boot
/// scene loaded again brings one — removes its own scene object at once, so the first keeps its
/// registration and all its state. A registered manager whose object has been destroyed counts as
/// not registered.
/// </remarks>
public abstract class GenericSingletonClass<T> : Component where T : GenericSingletonClass<T>, new()
{
    /// <summary>The registered T, or empty.</summary>
    protected static T? instance;

    static GenericSingletonClass() => StaticState.Track(typeof(GenericSingletonClass<T>));

    /// <summary>
    /// The registered T. When none is registered, the first active T found in the loaded scenes of
    /// <see cref="GameRuntime.Current"/> becomes the registered one; when there is none either, a new
    /// scene object named after T is made to carry a fresh T (which then survives scene loads like any
    /// other). Never empty.
    /// </summary>
    public static T Instance
    {
        get
        {
            if (instance.IsLive()) return instance;
            instance = null;
            var runtime = GameRuntime.Require();
            instance = runtime.Scenes.FindObjectOfType<T>();
            if (instance.IsLive()) return instance;
            // Adding the component runs its creation step, which registers it.
            var made = runtime.CreateObject(typeof(T).Name).AddComponent<T>();
            instance = made;
            return made;
        }
    }

    /// <summary>
    /// The creation step: keep the screen awake, then either register and survive scene loads, or — when
    /// another live T is registered — take this duplicate's scene object away.
    /// </summary>
    protected override void OnCreate()
    {
        GameRuntime.Adopt(Runtime);
        Runtime.Device.ScreenSleepTimeout = DeviceInfo.NeverSleep;
        if (instance.IsLive() && !ReferenceEquals(instance, this))
        {
            // Switched off first so that nothing on the duplicate runs before the end-of-frame destroy.
            Runtime.Log.Debug($"a second {typeof(T).Name} on '{SceneObject.Name}' removes itself; the one on '{instance.SceneObject.Name}' stays");
            SceneObject.SetActive(false);
            Destroy(SceneObject);
            return;
        }
        instance = (T)this;
        Runtime.KeepAcrossLoads(SceneObject);
    }
}
