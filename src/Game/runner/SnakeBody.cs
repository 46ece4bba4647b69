using Frostling.Engine;

namespace Frostling.Game.Runner;

/// <summary>
/// A donut: a pickup lying on the track, or a piece of the chain once <see cref="is_attached"/>.
/// It carries the donut's price and the marks of what has been done to it (baked, reshaped). Its
/// normal local scale is 0.75.
/// </summary>
/// <remarks>
/// Children the game relies on: 0 the raw look (its child 0 the crumbs, inactive until baked), 1 the
/// finished look (hidden at first; its child 0, if any, the shards of a crushed donut), 5 the ring
/// look (inactive; its child 1 has a mesh renderer). The object itself has a mesh renderer for the
/// crushed and reshaped look, a rigid body that is kinematic while the piece is in the chain, and a
/// trigger collider.
/// </remarks>
public class SnakeBody : Component
{
    /// <summary>The normal local scale of a piece.</summary>
    public const float PieceScale = 0.75f;

    /// <summary>The donut is a piece of the chain; entering contacts are ignored while false.</summary>
    public bool is_attached = false;

    /// <summary>The donut's price in money: added when it joins and when it is handed over, subtracted when it is lost.</summary>
    public int m_price = 1;

    /// <summary>The piece must not take a gate's bake now; cleared when it leaves a gate.</summary>
    public bool once_gate = false;

    /// <summary>The chain owner, found when the component is enabled.</summary>
    public SnakeController? Player;

    /// <summary>The piece has been baked; it cannot be baked again.</summary>
    public bool JustTemp = false;

    /// <summary>The piece has been reshaped by a heart or oval trigger.</summary>
    public bool JustTempCrusher = false;

    /// <summary>Played when the piece is baked.</summary>
    public ParticleSystem? DustParticle;

    /// <summary>Glaze materials by index: 1 to 3 from colour gates, 2 from the glossy door.</summary>
    public List<Material> _DiamondMaterials = new();

    /// <summary>Shape meshes by index: 1 heart, 2 oval.</summary>
    public List<Mesh> _baseMesh = new();

    protected override void OnEnable() => Player = Runtime.Scenes.FindObjectOfType<SnakeController>();
}
