using System.Numerics;

namespace Frostling.Engine;

/// <summary>
/// The eye the world is drawn from: background colour, vertical field of view, clip planes, and
/// the projections between the world and the screen.
///
/// <para><b>Axes.</b> The world is +x right, +y up, +z forward (a left-handed frame). A camera
/// looks along its transform's <see cref="Transform.Forward"/> (+z at identity), with its
/// transform's up at the top of the screen and its right (+x at identity) at the right of the
/// screen. The camera's scale is ignored.</para>
///
/// <para><b>Screen.</b> Pixels of <c>runtime.Device.ScreenWidth × ScreenHeight</c>, origin at the
/// top-left corner, x to the right, y down. The aspect ratio is width / height.</para>
///
/// <para><b>Matrices</b> are System.Numerics matrices for row vectors:
/// <c>clip = new Vector4(world, 1) * World * ViewMatrix * ProjectionMatrix</c>.
/// <see cref="ViewMatrix"/> takes world points into camera space, which keeps the camera's own
/// axes: +x right, +y up, +z straight ahead, so the depth of a point in front of the camera is
/// its positive view z (no flip to -z). <see cref="ProjectionMatrix"/> takes camera space to
/// OpenGL clip space: after the divide by w, x = -1 at the left edge and +1 at the right, y = -1
/// at the bottom and +1 at the top, z = -1 on the near plane and +1 on the far plane; w is the
/// depth for a perspective camera and 1 for an orthographic one. This mapping is not a mirror,
/// so a triangle wound counter-clockwise as seen from outside (the mesh convention) is
/// counter-clockwise on screen: the default front faces and back-face culling of OpenGL apply.
/// From clip space to pixels: <c>px = (ndc.x + 1) / 2 × width</c>, <c>py = (1 − ndc.y) / 2 × height</c>.</para>
///
/// <para><b>For the desktop renderer.</b> Do not build the view from a look-at camera of the
/// drawing library: its right-handed look-at would put world +x on the left of the screen. Set
/// these matrices instead. A library whose matrices are for column vectors (OpenGL style) takes
/// their transposes: <c>Matrix4x4.Transpose(ViewMatrix)</c> as the model-view,
/// <c>Matrix4x4.Transpose(ProjectionMatrix)</c> as the projection and
/// <c>Matrix4x4.Transpose(transform.WorldMatrix)</c> as each model matrix.</para>
/// </summary>
public sealed class Camera : Component
{
    /// <summary>The tag that marks the camera the game draws with.</summary>
    public const string MainCameraTag = "MainCamera";

    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f, 1f);

    /// <summary>Vertical field of view in degrees (perspective cameras).</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Distance of the near clip plane, in world units along the view direction.</summary>
    public float Near { get; set; } = 0.3f;

    public float Far { get; set; } = 1000f;

    public bool Orthographic { get; set; }

    /// <summary>Half the visible height in world units (orthographic cameras).</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>The main camera of <paramref name="runtime"/>: the first enabled camera on an object tagged "MainCamera", else the first enabled camera, else null.</summary>
    public static Camera? Main(EngineRuntime runtime) => RenderRegistry.For(runtime).MainCamera;

    public int PixelWidth => Math.Max(1, Runtime.Device.ScreenWidth);

    public int PixelHeight => Math.Max(1, Runtime.Device.ScreenHeight);

    /// <summary>Screen width / height.</summary>
    public float Aspect => PixelWidth / (float)PixelHeight;

    /// <summary>World to camera space (see the class notes for the axes).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            return Matrix4x4.CreateTranslation(-t.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(t.Rotation));
        }
    }

    /// <summary>Camera space to OpenGL clip space (see the class notes).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            var (near, far) = ClipPlanes();
            float aspect = Aspect;
            float range = far - near;
            if (Orthographic)
            {
                float size = Math.Max(OrthographicSize, 1e-6f);
                return new Matrix4x4(
                    1f / (size * aspect), 0f, 0f, 0f,
                    0f, 1f / size, 0f, 0f,
                    0f, 0f, 2f / range, 0f,
                    0f, 0f, -(far + near) / range, 1f);
            }
            float f = 1f / TanHalfFieldOfView();
            return new Matrix4x4(
                f / aspect, 0f, 0f, 0f,
                0f, f, 0f, 0f,
                0f, 0f, (far + near) / range, 1f,
                0f, 0f, -2f * far * near / range, 0f);
        }
    }

    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    /// <summary>
    /// The pixel a world point lands on (x right, y down from the top-left) and, as z, its depth:
    /// the distance in front of the camera along its view direction, negative behind it. For a
    /// point behind a perspective camera x and y are mirrored through the centre; test z first.
    /// </summary>
    public Vector3 WorldToScreen(Vector3 world)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        float w = clip.W;
        if (MathF.Abs(w) < 1e-7f) w = w < 0f ? -1e-7f : 1e-7f;
        float ndcX = clip.X / w;
        float ndcY = clip.Y / w;
        return new Vector3((ndcX + 1f) * 0.5f * PixelWidth, (1f - ndcY) * 0.5f * PixelHeight, view.Z);
    }

    /// <summary>
    /// The world point seen at pixel (x, y) at the given depth (z: distance in front of the camera
    /// along its view direction). The inverse of <see cref="WorldToScreen"/>.
    /// </summary>
    public Vector3 ScreenToWorld(Vector3 screenXYAndDepth)
    {
        float ndcX = screenXYAndDepth.X / PixelWidth * 2f - 1f;
        float ndcY = 1f - screenXYAndDepth.Y / PixelHeight * 2f;
        float depth = screenXYAndDepth.Z;
        float halfHeight = Orthographic ? Math.Max(OrthographicSize, 1e-6f) : depth * TanHalfFieldOfView();
        var view = new Vector3(ndcX * halfHeight * Aspect, ndcY * halfHeight, depth);
        var t = Transform;
        return t.Position + Vector3.Transform(view, t.Rotation);
    }

    /// <summary>
    /// The ray from the camera through pixel (x, y): it starts on the near plane and its direction
    /// has length 1 (for an orthographic camera, the view direction).
    /// </summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        var (near, _) = ClipPlanes();
        var origin = ScreenToWorld(new Vector3(screen, near));
        var direction = Orthographic ? Transform.Forward : Vector3.Normalize(origin - Transform.Position);
        return (origin, direction);
    }

    protected internal override void OnEnable() => RenderRegistry.For(Runtime).Add(this);

    protected internal override void OnDisable() => RenderRegistry.For(Runtime).Remove(this);

    private float TanHalfFieldOfView() => MathF.Tan(Math.Clamp(FieldOfView, 1e-3f, 179f) * Engine.Rotation.Deg2Rad * 0.5f);

    private (float Near, float Far) ClipPlanes()
    {
        float near = Orthographic ? Near : Math.Max(Near, 1e-4f);
        float far = Math.Max(Far, near + 1e-3f);
        return (near, far);
    }
}
