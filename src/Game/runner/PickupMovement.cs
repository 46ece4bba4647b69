using System.Numerics;
using Frostling.Engine;

namespace Frostling.Game.Runner;

/// <summary>
/// Swings a pickup from side to side across the track, from <see cref="posX"/> to
/// <see cref="posX"/> + <see cref="l"/> and back; with <see cref="m_rotation"/> it faces its
/// direction and stops once it has joined the chain.
/// </summary>
public class PickupMovement : Component
{
    /// <summary>Swing rate (world units per second along x).</summary>
    public float t = 10f;

    /// <summary>Swing length (world units).</summary>
    public float l = 10f;

    /// <summary>Left end of the swing (world x).</summary>
    public float posX = -5f;

    /// <summary>The pickup swings while true.</summary>
    public bool m_stop;

    /// <summary>The pickup turns to face its direction and stops when taken.</summary>
    public bool m_rotation;

    /// <summary>Current offset from <see cref="posX"/>.</summary>
    public float m_pingpong = 0f;

    /// <summary>The pickup currently faces the +x end.</summary>
    public bool done = false;

    protected override void OnFrame()
    {
        if (!m_stop) return;
        m_pingpong = PingPong(Time.TimeSinceStart * t, l);
        var tr = Transform;
        if (m_rotation)
        {
            if (m_pingpong > 9.8f && !done)
            {
                tr.EulerAngles = new Vector3(0f, 90f, 0f);
                done = true;
            }
            else if (m_pingpong < 0.5f && done)
            {
                tr.EulerAngles = new Vector3(0f, -90f, 0f);
                done = false;
            }
            if (SceneObject.Tag == SceneObject.DefaultTag)
            {
                OnAttachedToSnake();
                m_stop = false;
                m_rotation = false;
            }
        }
        var p = tr.Position;
        tr.Position = new Vector3(posX + m_pingpong, p.Y, p.Z);
    }

    /// <summary>Lays the pickup flat in the chain's way, keeping its yaw, and raises it by 0.5.</summary>
    public void OnAttachedToSnake()
    {
        var tr = Transform;
        float yaw = tr.EulerAngles.Y % 360f;
        if (yaw < 0f) yaw += 360f;
        tr.EulerAngles = new Vector3(90f, yaw, 90f);
        tr.Position += new Vector3(0f, 0.5f, 0f);
    }

    /// <summary>
    /// Gives <paramref name="target"/> this swing: the same settings and the same point in it, and,
    /// for a swing that turns the pickup, the way it faces now. The level's set-up replaces every
    /// loose donut with a copy of the current shape, and a swinging one must go on swinging.
    /// </summary>
    public PickupMovement CopyTo(SceneObject target)
    {
        var swing = target.GetComponent<PickupMovement>() ?? target.AddComponent<PickupMovement>();
        swing.t = t;
        swing.l = l;
        swing.posX = posX;
        swing.m_stop = m_stop;
        swing.m_rotation = m_rotation;
        swing.m_pingpong = m_pingpong;
        swing.done = done;
        swing.Enabled = Enabled;
        if (m_rotation) target.Transform.Rotation = Transform.Rotation;
        return swing;
    }

    /// <summary>0 → <paramref name="length"/> → 0 as <paramref name="value"/> runs over 2 × length.</summary>
    public static float PingPong(float value, float length)
    {
        float period = 2f * length;
        float w = value - period * MathF.Floor(value / period);
        w = Math.Clamp(w, 0f, period);
        return length - MathF.Abs(w - length);
    }
}
