using System.Runtime.InteropServices;

namespace Frostling.Engine;

/// <summary>
/// Everything a renderer has to draw for one runtime: the mesh, sprite, trail and particle
/// renderers, cameras, lights and render settings that are active and enabled right now. Each
/// component adds itself when it is enabled and removes itself when it is disabled, deactivated
/// or destroyed, so the desktop renderer iterates these lists instead of walking the scene tree.
///
/// The lists keep the order in which their members were enabled (for a loaded scene: scene
/// order). They are exposed as spans: iterate them within one draw, without keeping them.
///
/// There is one registry per runtime, made on first use by <see cref="For"/>. It is a frame
/// system only so the runtime holds and finds it; it has no per-frame work of its own. Trails and
/// particles advance in their components' late-frame step, after <c>OnFrame</c>, tweens and
/// animators have placed the objects for the frame, whatever order frame systems were added in.
/// </summary>
public sealed class RenderRegistry : IFrameSystem
{
    private readonly List<MeshRenderer> _meshRenderers = new();
    private readonly List<SpriteRenderer> _spriteRenderers = new();
    private readonly List<TrailRenderer> _trails = new();
    private readonly List<ParticleSystem> _particleSystems = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Light> _lights = new();
    private readonly List<RenderSettings> _settings = new();
    private readonly RenderSettings _defaultSettings = new();
    private readonly EngineRuntime _runtime;
    private int _particleSystemsSeeded;

    private RenderRegistry(EngineRuntime runtime) => _runtime = runtime;

    /// <summary>The registry of <paramref name="runtime"/>, made and added as a frame system on first use.</summary>
    public static RenderRegistry For(EngineRuntime runtime)
    {
        var existing = runtime.GetFrameSystem<RenderRegistry>();
        if (existing is not null) return existing;
        var registry = new RenderRegistry(runtime);
        runtime.AddFrameSystem(registry);
        return registry;
    }

    /// <summary>Mesh renderers, skinned ones included.</summary>
    public ReadOnlySpan<MeshRenderer> MeshRenderers => CollectionsMarshal.AsSpan(_meshRenderers);

    public ReadOnlySpan<SpriteRenderer> SpriteRenderers => CollectionsMarshal.AsSpan(_spriteRenderers);

    public ReadOnlySpan<TrailRenderer> Trails => CollectionsMarshal.AsSpan(_trails);

    public ReadOnlySpan<ParticleSystem> ParticleSystems => CollectionsMarshal.AsSpan(_particleSystems);

    public ReadOnlySpan<Camera> Cameras => CollectionsMarshal.AsSpan(_cameras);

    public ReadOnlySpan<Light> Lights => CollectionsMarshal.AsSpan(_lights);

    /// <summary>The camera the game draws with: the first enabled camera on an object tagged "MainCamera", else the first enabled camera, else null.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in _cameras)
            {
                if (c.SceneObject.CompareTag(Camera.MainCameraTag)) return c;
            }
            return _cameras.Count > 0 ? _cameras[0] : null;
        }
    }

    /// <summary>The first enabled light, or null (the renderer then lights from above).</summary>
    public Light? MainLight => _lights.Count > 0 ? _lights[0] : null;

    /// <summary>The first enabled render settings in the loaded scenes, else this runtime's defaults.</summary>
    public RenderSettings Settings => _settings.Count > 0 ? _settings[0] : _defaultSettings;

    void IFrameSystem.Update(EngineRuntime runtime, float deltaTime)
    {
    }

    /// <summary>
    /// A seed for a particle system that has none of its own: derived from the runtime's seed and
    /// the number of systems seeded so far, so effects are the same on every run with that seed
    /// and never take numbers from the game's own random sequence.
    /// </summary>
    internal int NextParticleSeed()
    {
        unchecked
        {
            uint h = (uint)_runtime.Random.Seed * 0x9E3779B1u + (uint)++_particleSystemsSeeded * 0x85EBCA77u;
            h ^= h >> 15;
            h *= 0xC2B2AE3Du;
            h ^= h >> 13;
            return (int)h;
        }
    }

    internal void Add(MeshRenderer r) => Add(_meshRenderers, r);
    internal void Remove(MeshRenderer r) => _meshRenderers.Remove(r);
    internal void Add(SpriteRenderer r) => Add(_spriteRenderers, r);
    internal void Remove(SpriteRenderer r) => _spriteRenderers.Remove(r);
    internal void Add(TrailRenderer r) => Add(_trails, r);
    internal void Remove(TrailRenderer r) => _trails.Remove(r);
    internal void Add(ParticleSystem r) => Add(_particleSystems, r);
    internal void Remove(ParticleSystem r) => _particleSystems.Remove(r);
    internal void Add(Camera r) => Add(_cameras, r);
    internal void Remove(Camera r) => _cameras.Remove(r);
    internal void Add(Light r) => Add(_lights, r);
    internal void Remove(Light r) => _lights.Remove(r);
    internal void Add(RenderSettings r) => Add(_settings, r);
    internal void Remove(RenderSettings r) => _settings.Remove(r);

    // The lifecycle pairs every enable with one disable, so a member is never added twice.
    private static void Add<T>(List<T> list, T item) where T : class => list.Add(item);
}
