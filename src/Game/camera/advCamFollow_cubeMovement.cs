using System.Numerics;
using Frostling.Engine;

namespace Frostling.Game.Camera;

/// <summary>
/// A test driver of the camera kit, not used by the game: moves a body with the keys and switches
/// the main camera's follow settings between three presets, so the follow camera and its shake can
/// be tried by hand.
/// </summary>
/// <remarks>
/// Horizontal axis: the body's sideways speed (7 per unit of the axis, beyond a dead zone of 0.1).
/// Vertical axis above 0.05 or the jump key: an upward impulse of 8, at most every 1.2 s.
/// I, O, P: a little, medium and big shake. 1, 2, 3 (top row or keypad): the presets. R: the
/// children of "player(s)" back where they started. A collider tagged "shake" entering this
/// object's trigger shakes the camera hard and is removed.
/// </remarks>
public class advCamFollow_cubeMovement : Component
{
    /// <summary>Name of the object whose children are put back by R.</summary>
    public const string PlayersObjectName = "player(s)";

    /// <summary>Tag of the colliders that shake the camera when they touch this object.</summary>
    public const string ShakeTag = "shake";

    public const string HorizontalAxis = "Horizontal";

    public const string VerticalAxis = "Vertical";

    public const string JumpKey = "Space";

    public const float SideSpeed = 7f;

    public const float JumpImpulse = 8f;

    public const float JumpInterval = 1.2f;

    /// <summary>Load preset 1 before the first frame.</summary>
    public bool StartWithPreset1 = true;

    private readonly List<(Transform Child, Vector3 Position)> _recorded = new();
    private float _lastJump = float.NegativeInfinity;

    protected override void OnStart()
    {
        _recorded.Clear();
        var players = Runtime.Scenes.Find(PlayersObjectName);
        if (players is not null)
        {
            int n = Math.Min(3, players.Transform.ChildCount);
            for (int i = 0; i < n; i++)
            {
                var child = players.Transform.GetChild(i);
                _recorded.Add((child, child.Position));
            }
        }
        if (StartWithPreset1) LoadPreset(1);
    }

    protected override void OnFrame()
    {
        var input = Runtime.Input;
        var body = GetComponent<Rigidbody>();
        float horizontal = input.GetAxis(HorizontalAxis);
        if (body is not null && MathF.Abs(horizontal) > 0.1f)
        {
            var v = body.Velocity;
            body.Velocity = new Vector3(SideSpeed * horizontal, v.Y, v.Z);
        }
        bool jump = input.GetAxis(VerticalAxis) > 0.05f || input.GetKeyDown(JumpKey);
        float now = Time.TimeSinceStart;
        if (body is not null && jump && now - _lastJump >= JumpInterval)
        {
            _lastJump = now;
            body.AddForce(new Vector3(0f, JumpImpulse, 0f), ForceMode.Impulse);
        }

        if (input.GetKeyDown("I")) Shake()?.Shake(0.3f);
        if (input.GetKeyDown("O")) Shake()?.Shake(0.8f);
        if (input.GetKeyDown("P")) Shake()?.Shake(1.5f);
        for (int preset = 1; preset <= 3; preset++)
        {
            if (input.GetKeyDown(preset.ToString(System.Globalization.CultureInfo.InvariantCulture)) || input.GetKeyDown("Keypad" + preset)) LoadPreset(preset);
        }
        if (input.GetKeyDown("R"))
        {
            foreach (var (child, position) in _recorded)
            {
                if (!child.SceneObject.IsDestroyed) child.Position = position;
            }
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(ShakeTag)) return;
        Shake()?.Shake(1.5f);
        Destroy(other.SceneObject);
    }

    /// <summary>Switches the main camera's follow settings to preset 1, 2 or 3.</summary>
    public void LoadPreset(int preset)
    {
        var eye = Engine.Camera.Main(Runtime);
        if (eye is null) return;
        var follow = eye.GetComponent<dg_advancedCamFollow>();
        if (follow is null) return;
        switch (preset)
        {
            case 1:
                follow.useLimits = false;
                follow.followTargetsCenter = false;
                follow.generalOffset = Vector3.Zero;
                follow.margin = 0.5f;
                follow.laziness = 3f;
                follow.minDistance = 15f;
                eye.Transform.Rotation = Quaternion.Identity;
                eye.FieldOfView = 30f;
                break;
            case 2:
                follow.useLimits = false;
                follow.followTargetsCenter = true;
                follow.margin = 0.5f;
                follow.laziness = 40f;
                follow.minDistance = 15f;
                follow.generalOffset = new Vector3(0f, 3f, 0f);
                eye.FieldOfView = 30f;
                break;
            case 3:
                follow.generalOffset = Vector3.Zero;
                follow.useLimits = true;
                follow.followTargetsCenter = false;
                follow.margin = 1f;
                follow.laziness = 2f;
                follow.minDistance = 390f;
                eye.FieldOfView = 2f;
                break;
            default:
                return;
        }
        var shake = eye.GetComponent<dg_cameraShake>();
        if (shake is not null) shake.managedExternally = follow.followTargetsCenter;
        follow.manageCamShake = follow.followTargetsCenter && shake is not null;
        shake?.ResetRotation();
        follow.firstFrameWithoutDamping = true;
        follow.isFirstFrame = true;
    }

    private dg_cameraShake? Shake() => Engine.Camera.Main(Runtime)?.GetComponent<dg_cameraShake>();
}
