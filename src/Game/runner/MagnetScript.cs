using Frostling.Engine;
using Frostling.Game.Flow;

namespace Frostling.Game.Runner;

/// <summary>
/// The magnet field: a box trigger that travels with the hand and pulls every loose donut it touches
/// into the chain. Its collider is switched on only while the magnet runs.
/// </summary>
public class MagnetScript : Component
{
    /// <summary>The hand the field travels with (set in the scene).</summary>
    public SceneObject Snake = null!;

    /// <summary>The hand's chain, fetched before the first frame.</summary>
    public SnakeController Player = null!;

    /// <summary>The field's own box trigger, fetched before the first frame.</summary>
    public BoxCollider box = null!;

    protected override void OnStart()
    {
        Player = Snake.GetComponent<SnakeController>()
            ?? throw new InvalidOperationException($"the magnet's hand '{Snake.Name}' has no {nameof(SnakeController)}");
        box = GetComponent<BoxCollider>()
            ?? throw new InvalidOperationException($"the magnet object '{Name}' has no box collider");
    }

    protected override void OnPhysicsStep() => Transform.Position = Snake.Transform.Position;

    protected override void OnTriggerEnter(Collider other)
    {
        var obj = other.SceneObject;
        if (obj.Tag != "Coin") return;
        var manager = GameManager.inst;
        if (manager is not null) SoundManager.Instance?.Play(manager.s_stackAdd);
        Player.GrowSnake(obj);
        obj.Tag = SceneObject.DefaultTag;
    }
}
