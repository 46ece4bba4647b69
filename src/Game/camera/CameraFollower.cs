using System.Numerics;
using Frostling.Engine;

namespace Frostling.Game.Camera;

/// <summary>
/// A simple follower: keeps its starting position as a fixed offset from <see cref="player"/>,
/// approached by <see cref="lerpFactor"/> of the way each frame, and never strays further than
/// <see cref="Radius"/> from the world origin.
/// </summary>
public class CameraFollower : Component
{
    /// <summary>The object followed.</summary>
    public SceneObject? player;

    /// <summary>Fraction of the way to the goal covered each frame (clamped to 0..1).</summary>
    public float lerpFactor;

    /// <summary>Radius of the sphere round the origin the position is kept in.</summary>
    public float Radius = 50f;

    /// <summary>Not read.</summary>
    public float ZoomDuration;

    /// <summary>Player position minus the camera's goal.</summary>
    public Vector3 difference;

    public Vector3 startPos;

    public Vector3 _clampedPosition;

    public Transform? _transform;

    /// <summary>The position the component started at: the offset kept from the player.</summary>
    public Vector3 _defaultPosition;

    /// <summary>The main camera's vertical field of view.</summary>
    public float Zoom
    {
        get => MainCamera.FieldOfView;
        set => MainCamera.FieldOfView = value;
    }

    private Engine.Camera MainCamera => Engine.Camera.Main(Runtime)
        ?? throw new InvalidOperationException("there is no main camera to zoom");

    protected override void OnCreate()
    {
        _defaultPosition = Transform.Position;
        SetTarget(player);
    }

    /// <summary>Follows <paramref name="target"/> from now on; with none, the component switches itself off.</summary>
    public void SetTarget(SceneObject? target)
    {
        if (!target.IsLive())
        {
            Enabled = false;
            return;
        }
        Enabled = true;
        var t = Transform;
        t.Position = _defaultPosition;
        player = target;
        _transform = t;
        _clampedPosition = t.Position;
        startPos = t.Position + target.Transform.Position;
        t.Position = startPos;
        difference = target.Transform.Position - t.Position;
    }

    protected override void OnFrame()
    {
        if (!player.IsLive()) return;
        var t = Transform;
        float k = Math.Clamp(lerpFactor, 0f, 1f);
        var position = Vector3.Lerp(t.Position, player.Transform.Position - difference, k);
        t.Position = position;
        _clampedPosition = position.Length() > Radius ? Vector3.Normalize(position) * Radius : position;
        t.Position = Vector3.Lerp(position, _clampedPosition, k);
    }

    public void ResetToDefaultPosition() => Transform.Position = _defaultPosition;

    /// <summary>Sets <see cref="Zoom"/> at once when <paramref name="duration"/> is 0; other durations do nothing.</summary>
    public void ZoomTo(float zoom, float duration)
    {
        if (MathF.Abs(duration) < MathF.Max(1e-6f * MathF.Abs(duration), float.Epsilon * 8f)) Zoom = zoom;
    }
}
