using System.Numerics;
using Frostling.Engine;
using Frostling.Game.Flow;

namespace Frostling.Game.Runner;

/// <summary>
/// The hand's motion: the forward advance at <see cref="playerSpeed"/> and the jump arc in each
/// physics step while the run goes, the side limits, the back key, and the start of the run on the
/// player's first move. Sideways steering itself is the <see cref="DragSteering"/> component's.
/// </summary>
/// <remarks>
/// Speeds change only through the game manager's <c>SetPlayerSpeed</c>, which sets
/// <see cref="playerSpeed"/> and <see cref="bodySpeed"/> together: 13 at every level set-up and
/// after gates, 11 in a glossy door, 25 from the first box at the finish.
/// <para>
/// The hand moves forward only in physics steps (50 a second), so in frames at 90 a second it
/// advances by a whole step on five frames of nine and stands still on the others. Smooth motion on
/// screen is the renderer's business: drawing physics-moved transforms interpolated between their
/// last two steps; the simulated positions are left exactly as the steps make them.
/// </para>
/// </remarks>
public class PlayerMovementt : Component
{
    /// <summary>The hand never goes higher than this over a jump zone.</summary>
    public const float JumpHeight = 4f;

    /// <summary>How far the hand must be from <see cref="startingPos"/> for its first move to start the run.</summary>
    public const float StartDistance = 0.00001f;

    /// <summary>Forward speed of the hand, world units per second.</summary>
    public float playerSpeed = 20f;

    /// <summary>Follow rate of the pieces, per second: each step a piece closes this × the step of its distance.</summary>
    public float bodySpeed = 20f;

    /// <summary>Where the hand is put when the component is created; the run starts once the hand has left it.</summary>
    public Vector3 startingPos = Vector3.Zero;

    /// <summary>The hand's x stays within −xLimit … +xLimit.</summary>
    public float xLimit = 5f;

    /// <summary>The hand is rising over a jump zone.</summary>
    public bool jump = false;

    /// <summary>Base rate of the jump arc; the hand rises and sinks at 5 × this.</summary>
    public float jumpSpeed = 5f;

    protected override void OnCreate() => Transform.Position = startingPos;

    /// <summary>The back key, the side limits, and the first move starting the run.</summary>
    protected override void OnFrame()
    {
        if (Runtime.Input.BackPressed)
        {
            GameManager.inst?.ShowExitPanel();
            GameConstants.IsPlayerMoving = false;
        }

        var t = Transform;
        Vector3 p = t.Position;
        float x = Math.Clamp(p.X, -xLimit, xLimit);
        if (x != p.X)
        {
            p.X = x;
            t.Position = p;
        }

        if (!GameConstants.LevelStarted && Vector3.Distance(p, startingPos) > StartDistance)
            (GameManager.inst ?? throw new InvalidOperationException("there is no game manager")).PlayerController.StartMovement();
    }

    /// <summary>While the run goes: forward at <see cref="playerSpeed"/>, rising over a jump zone or sinking back to the floor.</summary>
    protected override void OnPhysicsStep()
    {
        if (!GameConstants.IsPlayerMoving) return;
        var t = Transform;
        float dt = Time.FixedDeltaTime;
        Vector3 p = t.Position;
        Vector3 step = t.Forward * (playerSpeed * dt);
        if (jump ? p.Y < JumpHeight : p.Y > 0f)
        {
            Vector3 vertical = t.Up * (jumpSpeed * 5f * dt);
            step += jump ? vertical : -vertical;
        }
        t.Position = p + step;
    }
}
