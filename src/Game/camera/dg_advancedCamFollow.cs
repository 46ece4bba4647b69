using System.Numerics;
using Frostling.Engine;
using Frostling.Game.Flow;

namespace Frostling.Game.Camera;

/// <summary>
/// The follow camera: every physics step it places the camera behind and above the box around its
/// <see cref="targets"/>, at least <see cref="minDistance"/> back along z, plus
/// <see cref="generalOffset"/>, moving <c>1 / laziness</c> of the way there, and tilts it down (or
/// turns it to look at the box centre). Gameplay steers it only through its public settings.
/// </summary>
/// <remarks>
/// Sideways it follows only when the game manager's <c>moveCamera</c> is 1, and then to
/// <c>1 / laziness</c> of the goal x measured from 0, not from where the camera is. The tilt is 25°
/// with the near camera (<c>gameSetting</c> 1) and for the end-of-level view, 30° otherwise.
/// </remarks>
public class dg_advancedCamFollow : Component
{
    /// <summary>Printed once when no target is set.</summary>
    public const string NoTargetWarning = "Warning: You should declare at least one target in the advancedCamFollow script";

    /// <summary>Logged (as a warning and as a plain line) when limits are asked for without a box collider.</summary>
    public const string NoLimitsWarning = "Warning from dg_multipleCamFollow: if 'useLimits' is checked, Camera has to have a box collider defining the bounds";

    /// <summary>Not read.</summary>
    public Vector3 offset;

    /// <summary>Size of the targets' box used for the distance; 1 after every step.</summary>
    public float greatestDistance;

    /// <summary>Centre of the targets' box, after clamping to the limits.</summary>
    public Vector3 center;

    /// <summary>The camera object's own box collider, when limits are used.</summary>
    public BoxCollider? limits;

    // World coordinates of the visible area's edges at the depth of the world origin plane.
    // screen_up holds the lower edge and screen_down the upper one, so that
    // screen_down − screen_up is the visible height.
    public float screen_up;

    public float screen_down;

    public float screen_left;

    public float screen_right;

    /// <summary>Goal position of this step.</summary>
    public Vector3 whereCameraShouldBe;

    /// <summary>Screen width / screen height.</summary>
    public float aspectRatio;

    /// <summary>Tangent of half the vertical field of view.</summary>
    public float tanFieldOfView;

    /// <summary>The shake on the same object, if any.</summary>
    public dg_cameraShake? shakeScript;

    /// <summary>End-of-level view: a fixed 25° downward tilt.</summary>
    public bool endView = false;

    /// <summary>The objects to keep in view; entry 0 must be set whenever any entry is.</summary>
    public Transform?[] targets = new Transform?[2];

    /// <summary>Each step the camera moves 1 / laziness of the way to its goal (0 or below 1: all the way).</summary>
    public float laziness = 10f;

    /// <summary>Least z distance from the box centre to the goal before <see cref="generalOffset"/> is added.</summary>
    public float minDistance = 10f;

    /// <summary>Keep the box centre inside <see cref="limits"/>.</summary>
    public bool useLimits = false;

    /// <summary>Turn the camera to look at the box centre.</summary>
    public bool followTargetsCenter = true;

    /// <summary>Not read by the follow computation.</summary>
    public float margin = 1.2f;

    /// <summary>Jump to the goal on the first step.</summary>
    public bool firstFrameWithoutDamping = true;

    /// <summary>True until the first step has run.</summary>
    public bool isFirstFrame = true;

    /// <summary>This component applies the shake itself, after placing the camera.</summary>
    public bool manageCamShake;

    /// <summary>Offset added to the goal position.</summary>
    public Vector3 generalOffset = Vector3.Zero;

    /// <summary>The missing-target warning was printed.</summary>
    public bool warningAlreadyShown = false;

    private Engine.Camera? _camera;

    private Engine.Camera Eye => _camera.IsLive() ? _camera : _camera = GetComponent<Engine.Camera>()
        ?? throw new InvalidOperationException($"the follow camera on '{Name}' needs a camera on its object");

    protected override void OnStart()
    {
        calculateScreenLimits();
        UpdateAspectRatio();
        if (useLimits)
        {
            var box = GetComponent<BoxCollider>();
            if (box is null)
            {
                Runtime.Log.Warning(NoLimitsWarning);
                Runtime.Log.Info(NoLimitsWarning);
                useLimits = false;
            }
            else
            {
                limits = box;
            }
        }
        shakeScript = GetComponent<dg_cameraShake>();
        manageCamShake = false;
        if (followTargetsCenter && shakeScript is not null && shakeScript.Enabled)
        {
            manageCamShake = true;
            shakeScript.managedExternally = true;
        }
    }

    protected override void OnPhysicsStep()
    {
        CalculateCenterAndDistance();
        whereCameraShouldBe.X = center.X + generalOffset.X;
        whereCameraShouldBe.Y = center.Y + generalOffset.Y;
        float d = greatestDistance * 0.5f / aspectRatio / tanFieldOfView;
        whereCameraShouldBe.Z = center.Z - MathF.Max(d, minDistance) + generalOffset.Z;

        var t = Transform;
        if (firstFrameWithoutDamping && isFirstFrame) t.Position = whereCameraShouldBe;
        isFirstFrame = false;

        var current = t.Position;
        var manager = GameManager.inst.OrNull();
        int moveCamera = manager?.moveCamera ?? 0;
        int gameSetting = manager?.gameSetting ?? 0;
        if (moveCamera != 1) whereCameraShouldBe.X = 0f;

        float k = Math.Clamp(1f / laziness, 0f, 1f);
        var next = new Vector3(
            k * whereCameraShouldBe.X,
            current.Y + k * (whereCameraShouldBe.Y - current.Y),
            current.Z + k * (whereCameraShouldBe.Z - current.Z));

        if (endView)
        {
            t.Position = next;
            t.Rotation = Rotation.Euler(25f, 0f, 0f);
        }
        else
        {
            t.Rotation = Rotation.Euler(gameSetting == 1 ? 25f : 30f, 0f, 0f);
            t.Position = next;
        }
        if (followTargetsCenter) t.LookAt(center);
        if (manageCamShake) shakeScript?.ApplyShake();
    }

    /// <summary>The box around the targets (grown by their colliders), its centre, clamped to the limits when asked.</summary>
    public void CalculateCenterAndDistance()
    {
        UpdateAspectRatio();
        var first = FirstTarget();
        Vector3 min, max;
        if (first is null)
        {
            if (!warningAlreadyShown)
            {
                Runtime.Log.Info(NoTargetWarning);
                warningAlreadyShown = true;
            }
            min = max = Vector3.Zero;
        }
        else
        {
            min = max = first.Position;
        }
        for (int i = 0; i < targets.Length; i++)
        {
            var target = targets[i];
            if (!IsSet(target)) continue;
            var collider = target.SceneObject.GetComponent<Collider>();
            if (collider is null) continue;
            var bounds = collider.WorldBounds;
            min = Vector3.Min(min, bounds.Min);
            max = Vector3.Max(max, bounds.Max);
        }
        greatestDistance = 1f;
        center = (min + max) / 2f;

        if (useLimits && limits.IsLive())
        {
            calculateScreenLimits();
            float w = screen_right - screen_left;
            float h = screen_down - screen_up;
            var c = limits.Center;
            var s = limits.Size;
            center.X = ClampLowerFirst(center.X, c.X - s.X / 2f + w / 2f, c.X + s.X / 2f - w / 2f);
            center.Y = ClampLowerFirst(center.Y, c.Y - s.Y / 2f + h / 2f, c.Y + s.Y / 2f - h / 2f);
        }
    }

    /// <summary>
    /// The world x and y of the visible area's edges on the plane as deep in front of the camera as
    /// the camera is behind z = 0: the bottom-left screen corner gives <see cref="screen_left"/> and
    /// <see cref="screen_up"/>, the top-right one <see cref="screen_right"/> and <see cref="screen_down"/>.
    /// </summary>
    public void calculateScreenLimits()
    {
        var eye = Eye;
        float depth = -Transform.Position.Z;
        // Screen pixels count y down from the top: the bottom-left corner is (0, height).
        var lowLeft = eye.ScreenToWorld(new Vector3(0f, eye.PixelHeight, depth));
        var highRight = eye.ScreenToWorld(new Vector3(eye.PixelWidth, 0f, depth));
        screen_up = lowLeft.Y;
        screen_down = highRight.Y;
        screen_left = lowLeft.X;
        screen_right = highRight.X;
    }

    public void UpdateAspectRatio()
    {
        var eye = Eye;
        aspectRatio = eye.PixelWidth / (float)eye.PixelHeight;
        tanFieldOfView = MathF.Tan(eye.FieldOfView * 0.017453292f * 0.5f);
    }

    /// <summary>
    /// The point the box starts from: entry 0, or entry 1 should only that one be set; null when
    /// neither is (the box then starts at the origin).
    /// </summary>
    private Transform? FirstTarget()
    {
        var first = targets.Length > 0 ? targets[0] : null;
        if (IsSet(first)) return first;
        var second = targets.Length > 1 ? targets[1] : null;
        return IsSet(second) ? second : null;
    }

    private static bool IsSet([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] Transform? t) => t is not null && !t.SceneObject.IsDestroyed;

    private static float ClampLowerFirst(float value, float lower, float upper)
    {
        if (value < lower) return lower;
        if (value > upper) return upper;
        return value;
    }
}
