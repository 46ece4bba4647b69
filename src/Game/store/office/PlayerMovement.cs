using System.Numerics;
using Frostling.Engine;

namespace Frostling.Game.Store.Office;

/// <summary>
/// Walks the office character with the on-screen joystick: while the stick is held the character
/// turns to face the stick's direction and its controller moves it by (horizontal, 0, vertical)
/// times the square of <see cref="playerSpeed"/> every physics step, and the animator's "run"
/// switch is on. The move is per step, not per second.
/// </summary>
public sealed class PlayerMovement : Component
{
    /// <summary>The animator switch of the walk.</summary>
    public const string RunParameter = "run";

    public Joystick _joystick = null!;

    /// <summary>Its square is the distance covered per physics step at full deflection.</summary>
    public float playerSpeed = 20f;

    public Animator? playerAnim;

    public CharacterController? characterControler;

    protected override void OnStart()
    {
        playerAnim = GetComponent<Animator>() ?? throw new InvalidOperationException($"{SceneObject.Name} has no Animator for the walk");
        characterControler = GetComponent<CharacterController>();
    }

    protected override void OnPhysicsStep()
    {
        if (_joystick.IsTouched)
        {
            playerAnim!.SetBool(RunParameter, true);
            float h = _joystick.Horizontal, v = _joystick.Vertical;
            float a = MathF.Atan2(h, v) * 57.29578f;
            Transform.Rotation = Engine.Rotation.Euler(Transform.Up * a);
            float s2 = playerSpeed * playerSpeed;
            characterControler?.Move(new Vector3(h * s2, 0f, v * s2));
        }
        else
        {
            playerAnim!.SetBool(RunParameter, false);
        }
    }
}
