/*
 * Gathers one frame from the engine's model and sends it to a render target in two parts, the 3D
 * world and then the screen canvases. The world part fixes the camera view, light and culling
 * planes first, because all later world steps read them. Opaque meshes go out at once, while
 * see-through sources are only listed with their depth, then sorted and drawn by type. Geometry
 * other than meshes is built in one shared vertex buffer and handed over through a common helper,
 * which also counts triangles. Each batch must therefore be emitted before the next one is begun.
 */
using System.Numerics;
using Frostling.Engine;

namespace Frostling.Desktop.Rendering;

/// <summary>
/// Turns the engine's rendering and UI model into draw calls on a <see cref="IRenderTarget"/>, once a
/// frame: the main camera's view, opaque meshes, then everything see-through (transparent meshes,
/// sprites, trails, particles, world-space canvases) from far to near, then the screen-space canvases
/// in their sort order. It only reads the model, and once its buffers have grown it allocates nothing.
/// Physics moves things in fixed steps, fewer or more than the frames drawn; so every object and the
/// camera are drawn at <see cref="Transform.GetInterpolatedWorldMatrix"/> with the frame's
/// <see cref="EngineTime.InterpolationAlpha"/>, between their last two steps, for even motion on screen.
/// A mesh with levels of detail is drawn at the level its size on screen calls for
/// (<see cref="DetailChoice"/>): near objects, big on screen, at full detail.
/// </summary>
public sealed class FrameCollector
{
    /// <summary>Light used when a scene has none: from above, a little from the front and the left.</summary>
    public static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f));

    /// <summary>
    /// Comparing b with a puts the greatest depth first. The sort is not stable, so items at equal
    /// depth have no promised order.
    /// </summary>
    private static readonly Comparison<TransparentItem> s_farFirst = static (a, b) => b.Depth.CompareTo(a.Depth);

    // Room for any screen of the game, so the list does not grow (and make garbage) mid-run.
    private readonly List<Graphic> _graphics = new(256);
    /// <summary>
    /// Scratch space shared by sprites, trails, particles, images and text. It holds just the batch
    /// being built, and the next call to Vertices hands out the same memory again.
    /// </summary>
    private DrawVertex[] _vertices = new DrawVertex[1024];
    /// <summary>
    /// Only the first _transparentCount entries are in use. The array doubles when full and keeps
    /// its size between frames.
    /// </summary>
    private TransparentItem[] _transparent = new TransparentItem[64];
    private int _transparentCount;
    /// <summary>
    /// Set at the start of DrawWorld and read by the sorting, billboards, trails and mesh sizing,
    /// none of which may run before it. Drawing a canvas does not use it.
    /// </summary>
    private WorldView _view;
    /// <summary>
    /// Set in Draw rather than DrawWorld, since screen canvases are interpolated too, even in a
    /// frame without a camera.
    /// </summary>
    private float _alpha = 1f;
    /// <summary>
    /// Unit normals pointing into the view volume, so a plane's value at a point is its distance
    /// inside in world units, negative when outside.
    /// </summary>
    private Plane _left, _right, _bottom, _top, _near, _far;

    private float _pixelScale;

    /// <summary>Mesh renderers drawn in the last frame (after culling), for statistics.</summary>
    public int MeshesDrawn { get; private set; }

    /// <summary>
    /// Counts only meshes outside the view volume. Renderers with no mesh or no triangles add to
    /// neither this nor MeshesDrawn.
    /// </summary>
    public int MeshesCulled { get; private set; }

    /// <summary>Triangles handed to the target in the last frame: meshes (at the level drawn) and everything else.</summary>
    public int TrianglesDrawn { get; private set; }

    /// <summary>Whether meshes are drawn at the level of detail their size on screen calls for (on) or always in full.</summary>
    public bool LevelOfDetail { get; set; } = true;

    /// <summary>
    /// Draws one frame in the order the target demands. Without a main camera the world part is
    /// skipped and the background is black, but the screen canvases still appear. BeginScreen and
    /// EndScreen are called even when there is no UI, so the target's frame is complete.
    /// </summary>
    public void Draw(EngineRuntime runtime, IRenderTarget target)
    {
        var registry = RenderRegistry.For(runtime);
        var camera = registry.MainCamera;
        target.BeginFrame(camera?.BackgroundColor ?? Color.Black);
        MeshesDrawn = 0;
        MeshesCulled = 0;
        TrianglesDrawn = 0;
        _alpha = runtime.Time.InterpolationAlpha;
        var ui = runtime.GetFrameSystem<UiSystem>();
        if (camera is not null) DrawWorld(runtime, registry, camera, ui, target);

        target.BeginScreen();
        if (ui is not null)
        {
            var canvases = ui.Canvases;
            float screenHeight = runtime.Device.ScreenHeight;
            // List order is paint order here: a later canvas covers an earlier one.
            for (int i = 0; i < canvases.Count; i++)
            {
                var canvas = canvases[i];
                if (canvas.IsScreenSpace && canvas.IsActiveAndEnabled) DrawCanvas(canvas, target, screen: true, screenHeight);
            }
        }
        target.EndScreen();
    }

    // ---------------------------------------------------------------- the world

    private void DrawWorld(EngineRuntime runtime, RenderRegistry registry, Camera camera, UiSystem? ui, IRenderTarget target)
    {
        // the eye is blended between steps like everything else, so a followed object keeps still on screen
        camera.Transform.GetInterpolatedPlacement(_alpha, out var eye, out var look);
        var settings = registry.Settings;
        var light = registry.MainLight;
        // The view matrix undoes the camera's placement. Vectors are rows, so the left factor acts
        // first: move the eye to the origin, then turn back by the conjugate, which is the inverse
        // of a unit quaternion.
        _view = new WorldView
        {
            View = Matrix4x4.CreateTranslation(-eye) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(look)),
            Projection = camera.ProjectionMatrix,
            CameraPosition = eye,
            CameraForward = Vector3.Transform(Rotation.Forward, look),
            CameraRight = Vector3.Transform(Rotation.Right, look),
            CameraUp = Vector3.Transform(Rotation.Up, look),
            LightDirection = light is null ? DefaultLightDirection : SafeNormalize(light.Direction, DefaultLightDirection),
            LightColor = light is null ? new Color(1f, 0.97f, 0.92f) : Scale(light.Color, light.Intensity),
            Ambient = settings.AmbientColor,
            Fog = settings.Fog,
            FogColor = settings.FogColor,
            FogStart = settings.FogStart,
            FogEnd = settings.FogEnd,
        };
        // The brightest channel of ambient plus direct light sets one factor for all three, so the
        // hue is kept. Ambient 0.4 with light 1.0 gives 1.4 and an exposure of about 0.71; a sum
        // of 0.8 is raised to 1 by the Max, so a dim scene is not brightened.
        float brightest = MathF.Max(_view.Ambient.R + _view.LightColor.R, MathF.Max(_view.Ambient.G + _view.LightColor.G, _view.Ambient.B + _view.LightColor.B));
        _view.Exposure = 1f / MathF.Max(1f, brightest);
        // Must follow the view and projection and precede the mesh loop, whose InFrustum test
        // reads these planes.
        ExtractFrustum(_view.View * _view.Projection);
        // Pixels across per world unit of size, times the clip-space w of the object (its depth for a perspective camera).
        _pixelScale = _view.Projection.M22 * runtime.Device.ScreenHeight;
        target.BeginWorld(_view);
        _transparentCount = 0;

        foreach (var renderer in registry.MeshRenderers)
        {
            var mesh = renderer.Mesh;
            if (mesh is null || mesh.TriangleCount == 0) continue;
            var (center, size) = renderer.Bounds;
            // Half the diagonal of the bounding box is the radius of the sphere round it: a box of
            // 3 by 4 by 0 has diagonal 5 and radius 2.5.
            if (!InFrustum(center, size.Length() * 0.5f))
            {
                MeshesCulled++;
                continue;
            }
            var material = renderer.DrawMaterial;
            var world = renderer.Transform.GetInterpolatedWorldMatrix(_alpha);
            // Chosen before the split by material, because the transparent pass does not choose
            // again but reads DrawnLevel back from the renderer.
            var drawn = AtLevel(renderer, mesh, world);
            if (material is not null && material.Transparent)
            {
                // Only queued here. It is counted as drawn when the sorted pass reaches it.
                AddTransparent(renderer, center);
                continue;
            }
            target.DrawMesh(drawn, world, material);
            MeshesDrawn++;
            TrianglesDrawn += drawn.TriangleCount;
        }
        foreach (var sprite in registry.SpriteRenderers) AddTransparent(sprite, sprite.Transform.Position);
        foreach (var trail in registry.Trails)
        {
            // A ribbon needs two points for its first segment, and DrawTrail divides by the point
            // count less one. The last point, the head, stands for the whole trail in the sorting.
            if (trail.PointCount >= 2) AddTransparent(trail, trail.GetPoint(trail.PointCount - 1).Position);
        }
        foreach (var particles in registry.ParticleSystems)
        {
            if (particles.ParticleCount > 0) AddTransparent(particles, particles.Transform.Position);
        }
        if (ui is not null)
        {
            var canvases = ui.Canvases;
            for (int i = 0; i < canvases.Count; i++)
            {
                var canvas = canvases[i];
                // A world canvas is sorted as one item by its own position, so its graphics keep
                // their order among themselves.
                if (!canvas.IsScreenSpace && canvas.IsActiveAndEnabled) AddTransparent(canvas, canvas.Transform.Position);
            }
        }

        target.BeginTransparent();
        var items = _transparent.AsSpan(0, _transparentCount);
        // Sorts the used part of the array in place, through the cached comparison, so no garbage
        // is made.
        items.Sort(s_farFirst);
        foreach (ref readonly var item in items)
        {
            switch (item.Source)
            {
                case MeshRenderer mr:
                {
                    var levels = mr.Mesh!.Levels;
                    // AtLevel stored this level earlier in the frame. The clamp keeps the index
                    // within the list: with four levels, 0 to 3.
                    var drawn = levels[Math.Clamp(mr.DrawnLevel, 0, levels.Count - 1)];
                    target.DrawMesh(drawn, mr.Transform.GetInterpolatedWorldMatrix(_alpha), mr.DrawMaterial);
                    MeshesDrawn++;
                    TrianglesDrawn += drawn.TriangleCount;
                    break;
                }
                case SpriteRenderer sr:
                    DrawSprite(sr, target);
                    break;
                case TrailRenderer tr:
                    DrawTrail(tr, target);
                    break;
                case ParticleSystem ps:
                    DrawParticles(ps, target);
                    break;
                case Canvas canvas:
                    DrawCanvas(canvas, target, screen: false, 0f);
                    break;
            }
        }
        target.EndWorld();
        // Sources are not kept past the frame.
        Array.Clear(_transparent, 0, _transparentCount);
        _transparentCount = 0;
    }

    /// <summary>
    /// The level of <paramref name="mesh"/> to draw for <paramref name="renderer"/> at <paramref name="world"/>
    /// this frame, from the size its bounding sphere takes on screen; the renderer keeps the choice.
    /// </summary>
    private Mesh AtLevel(MeshRenderer renderer, Mesh mesh, in Matrix4x4 world)
    {
        var levels = mesh.Levels;
        // Storing 0 matters as much as returning the full mesh: the transparent pass draws by
        // DrawnLevel, and an old level left there would be drawn although detail levels are off.
        if (levels.Count == 1 || !LevelOfDetail)
        {
            renderer.DrawnLevel = 0;
            return mesh;
        }
        // Last frame's level goes in so that the choice can resist flicker. At the 44 pixel
        // boundary, level 0 is kept down to 39.6 pixels and level 1 until 48.4, so an object 42
        // across stays at whichever of the two it had.
        int level = DetailChoice.Choose(ScreenPixels(mesh, world), renderer.DrawnLevel, levels.Count);
        renderer.DrawnLevel = level;
        return levels[level];
    }

    /// <summary>The size across, in canvas pixels, of the sphere round a mesh placed at <paramref name="world"/> (infinite when at or behind the eye).</summary>
    internal float ScreenPixels(Mesh mesh, in Matrix4x4 world)
    {
        var (localCentre, localSize) = mesh.Bounds;
        // The rows of the upper 3 by 3 part are the mesh's axes in the world, and their lengths
        // are its scales. The largest is used so that the sphere still encloses an unevenly scaled
        // mesh: scales of 1, 2 and 3 give 3. Comparing squares leaves a single root to take.
        float scale = MathF.Sqrt(MathF.Max(
            new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));
        float radius = localSize.Length() * 0.5f * scale;
        var inView = Vector3.Transform(Vector3.Transform(localCentre, world), _view.View);
        var p = _view.Projection;
        // Only the fourth clip coordinate is needed, so it is worked out by hand. With an
        // orthographic projection it does not change with depth, and neither does the size on
        // screen.
        float w = inView.X * p.M14 + inView.Y * p.M24 + inView.Z * p.M34 + p.M44;
        // Infinity makes DetailChoice pick the full mesh. This covers more than objects behind the
        // eye: a sphere of radius 2 counts as filling the view from a depth of 1 inwards. The
        // second test guards the division when the radius is tiny or zero.
        if (w <= radius * 0.5f || w <= 1e-4f) return float.PositiveInfinity;
        // The diameter spans 2 * radius * M22 / w in clip units, and one such unit is half the
        // screen height, so the twos cancel. With M22 = 1.5, a height of 960, radius 0.5 and w =
        // 10 this gives 72 pixels.
        return radius * _pixelScale / w;
    }

    /// <summary>
    /// Queues a source with its depth along the camera's forward axis, not its straight distance
    /// from the eye: something 10 ahead and 5 to the side has depth 10. Needs _view to be set for
    /// this frame.
    /// </summary>
    private void AddTransparent(Component source, Vector3 position)
    {
        if (_transparentCount == _transparent.Length) Array.Resize(ref _transparent, _transparent.Length * 2);
        _transparent[_transparentCount++] = new TransparentItem(source, Vector3.Dot(position - _view.CameraPosition, _view.CameraForward));
    }

    /// <summary>
    /// Builds one quad from two half-axes round the interpolated centre. A billboard borrows the
    /// camera's axes and so ignores its own turn, but the transform's X and Y scale applies either
    /// way.
    /// </summary>
    private void DrawSprite(SpriteRenderer sprite, IRenderTarget target)
    {
        var t = sprite.Transform;
        var scale = t.LossyScale;
        t.GetInterpolatedPlacement(_alpha, out var c, out var turn);
        var half = sprite.Size * 0.5f;
        Vector3 right, up;
        if (sprite.Billboard)
        {
            right = _view.CameraRight * (half.X * scale.X);
            up = _view.CameraUp * (half.Y * scale.Y);
        }
        else
        {
            right = Vector3.Transform(Rotation.Right, turn) * (half.X * scale.X);
            up = Vector3.Transform(Rotation.Up, turn) * (half.Y * scale.Y);
        }
        // A flip swaps the texture coordinates and leaves the corners alone, so the triangles keep
        // their winding.
        float u0 = sprite.FlipX ? 1f : 0f, u1 = 1f - u0;
        float vTop = sprite.FlipY ? 1f : 0f, vBottom = 1f - vTop;
        var color = Rgba.From(sprite.Color);
        var v = Vertices(6);
        Quad(v, c - right + up, c + right + up, c + right - up, c - right - up,
            new Vector2(u0, vTop), new Vector2(u1, vTop), new Vector2(u1, vBottom), new Vector2(u0, vBottom), color);
        Emit(target, v, TextureRef.Of(sprite.Sprite?.Texture));
    }

    /// <summary>
    /// Lays a ribbon through the points, two triangles for each pair of neighbours: 5 points give 4
    /// segments and 24 vertices. Needs at least two points, which DrawWorld checks before queuing
    /// the trail.
    /// </summary>
    private void DrawTrail(TrailRenderer trail, IRenderTarget target)
    {
        int n = trail.PointCount;
        var tint = trail.Material?.Color ?? Color.White;
        var v = Vertices((n - 1) * 6);
        int k = 0;
        Vector3 prevLeft = default, prevRight = default;
        Rgba prevColor = default;
        float prevU = 0f;
        for (int i = 0; i < n; i++)
        {
            var p = TrailPointAt(trail, i);
            // The direction at a point runs from the neighbour before to the one after, which
            // smooths the bends. Clamping the index makes the two ends use their single neighbour.
            var before = TrailPointAt(trail, Math.Max(0, i - 1));
            var after = TrailPointAt(trail, Math.Min(n - 1, i + 1));
            var along = after - before;
            var toEye = _view.CameraPosition - p;
            // Perpendicular to both the path and the line to the eye, so the ribbon turns its flat
            // side to the camera. The product vanishes when points coincide or the path aims
            // straight at the eye, and the camera's right then serves.
            var side = Vector3.Cross(along, toEye);
            side = SafeNormalize(side, _view.CameraRight);
            float age = trail.GetAgeFraction(i);
            var offset = side * (trail.WidthAt(age) * 0.5f);
            var left = p - offset;
            var right = p + offset;
            var color = Rgba.From(trail.ColorAt(age) * tint);
            float u = i / (float)(n - 1);
            // The first point has nothing behind it to join, so it only fills the previous edge
            // for the next round.
            if (i > 0)
            {
                v[k++] = new DrawVertex(prevLeft, new Vector2(prevU, 0f), prevColor);
                v[k++] = new DrawVertex(prevRight, new Vector2(prevU, 1f), prevColor);
                v[k++] = new DrawVertex(right, new Vector2(u, 1f), color);
                v[k++] = new DrawVertex(prevLeft, new Vector2(prevU, 0f), prevColor);
                v[k++] = new DrawVertex(right, new Vector2(u, 1f), color);
                v[k++] = new DrawVertex(left, new Vector2(u, 0f), color);
            }
            prevLeft = left;
            prevRight = right;
            prevColor = color;
            prevU = u;
        }
        Emit(target, v[..k], TextureRef.Of(trail.Material?.Texture));
    }

    /// <summary>A trail's point; a head that sits on its emitter is drawn where the emitter is drawn.</summary>
    private Vector3 TrailPointAt(TrailRenderer trail, int i)
    {
        var p = trail.GetPoint(i).Position;
        if (i != trail.PointCount - 1) return p;
        var t = trail.Transform;
        // Only a head at exactly the emitter's stepped position is moved. If the emitter stepped
        // from x = 1 to 2 and alpha is 0.5, it is drawn at 1.5, and a head left at 2 would stick
        // out in front of it.
        if (p != t.Position) return p;
        t.GetInterpolatedPlacement(_alpha, out var drawn, out _);
        return drawn;
    }

    /// <summary>
    /// Draws each particle as a square facing the camera, all in one batch with one texture: the
    /// sprite's, else the material's, else the soft dot.
    /// </summary>
    private void DrawParticles(ParticleSystem system, IRenderTarget target)
    {
        var particles = system.Particles;
        // Particles in local space move with the emitter and so need its interpolated matrix. The
        // matrix places only their centres; Size is used directly in world units, whatever the
        // emitter's scale.
        var toWorld = system.SimulationSpace == ParticleSpace.Local ? system.Transform.GetInterpolatedWorldMatrix(_alpha) : system.SimulationToWorld;
        var tint = system.Material?.Color ?? Color.White;
        var texture = system.Sprite?.Texture ?? system.Material?.Texture;
        // Sized for all the particles, though those without size or opacity are skipped below.
        // Only the k vertices written are emitted, as the rest hold leftovers from earlier
        // batches.
        var v = Vertices(particles.Length * 6);
        int k = 0;
        foreach (ref readonly var p in particles)
        {
            if (p.Size <= 0f || p.Color.A <= 0f) continue;
            var c = Vector3.Transform(p.Position, toWorld);
            var right = _view.CameraRight * (p.Size * 0.5f);
            var up = _view.CameraUp * (p.Size * 0.5f);
            Quad(v.Slice(k, 6), c - right + up, c + right + up, c + right - up, c - right - up,
                new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(0f, 1f), Rgba.From(p.Color * tint));
            k += 6;
        }
        if (k > 0) Emit(target, v[..k], texture is null ? new TextureRef(TextureKind.Dot) : TextureRef.Of(texture));
    }

    // ---------------------------------------------------------------- canvases

    private void DrawCanvas(Canvas canvas, IRenderTarget target, bool screen, float screenHeight)
    {
        // Graphics are drawn in the order collected, and kinds other than Image and Text draw
        // nothing. The list is shared by all canvases, so it is emptied at the end to keep one
        // canvas's graphics out of the next.
        canvas.CollectGraphics(_graphics);
        for (int i = 0; i < _graphics.Count; i++)
        {
            switch (_graphics[i])
            {
                case Image image:
                    DrawImage(image, target, screen, screenHeight);
                    break;
                case Text text:
                    DrawText(text, target, screen, screenHeight);
                    break;
            }
        }
        _graphics.Clear();
    }

    /// <summary>
    /// Draws an image as a triangle fan for a radial fill, otherwise as one quad. Images with no
    /// opacity or no area return before any vertices are requested.
    /// </summary>
    private void DrawImage(Image image, IRenderTarget target, bool screen, float screenHeight)
    {
        var rt = image.RectTransform;
        if (rt is null) return;
        var color = image.GetDrawColor();
        if (color.A <= 0f) return;
        var rect = image.GetDrawRect(rt.Rect);
        if (rect.Width <= 0f || rect.Height <= 0f) return;
        var place = new CanvasPlacement(image.Transform.GetInterpolatedWorldMatrix(_alpha), screen, screenHeight);
        var rgba = Rgba.From(color);
        var texture = TextureRef.Of(image.Sprite?.Texture);

        if (image.FillMethod == FillMethod.Radial360)
        {
            Span<Vector2> fan = stackalloc Vector2[Image.MaxRadialPoints];
            int n = image.GetRadialFillPolygon(fan);
            if (n < 3) return;
            var v = Vertices((n - 2) * 3);
            int k = 0;
            // Every triangle shares the first point, so n points make n - 2 triangles: 6 points
            // give 4, or 12 vertices. Fewer than 3 points enclose nothing and have returned above.
            for (int i = 1; i < n - 1; i++)
            {
                v[k++] = UnitVertex(place, rect, fan[0], rgba);
                v[k++] = UnitVertex(place, rect, fan[i], rgba);
                v[k++] = UnitVertex(place, rect, fan[i + 1], rgba);
            }
            Emit(target, v, texture);
            return;
        }

        // The area is in unit coordinates of the draw rectangle, and UnitVertex takes position and
        // texture from the same point. A bar filled to 0.6 of its width thus shows the first 0.6
        // of the picture, cut off rather than squeezed.
        var area = image.GetLinearFillArea();
        if (area.Width <= 0f || area.Height <= 0f) return;
        var q = Vertices(6);
        var bl = new Vector2(area.XMin, area.YMin);
        var tl = new Vector2(area.XMin, area.YMax);
        var tr = new Vector2(area.XMax, area.YMax);
        var br = new Vector2(area.XMax, area.YMin);
        q[0] = UnitVertex(place, rect, tl, rgba);
        q[1] = UnitVertex(place, rect, tr, rgba);
        q[2] = UnitVertex(place, rect, br, rgba);
        q[3] = q[0];
        q[4] = q[2];
        q[5] = UnitVertex(place, rect, bl, rgba);
        Emit(target, q, texture);
    }

    /// <summary>A point given in unit coordinates of the draw rectangle (0..1, y up), with the texture coordinate of the same point (v down).</summary>
    private static DrawVertex UnitVertex(in CanvasPlacement place, UiRect rect, Vector2 unit, Rgba color)
        => new(place.Map(rect.X + unit.X * rect.Width, rect.Y + unit.Y * rect.Height), new Vector2(unit.X, 1f - unit.Y), color);

    /// <summary>
    /// Lays the same text out several times into one batch: shadow, outline copies, then the face.
    /// The order matters, since later triangles are meant to cover earlier ones.
    /// </summary>
    private void DrawText(Text text, IRenderTarget target, bool screen, float screenHeight)
    {
        string content = text.Content;
        if (string.IsNullOrEmpty(content)) return;
        var rt = text.RectTransform;
        if (rt is null) return;
        var color = text.GetDrawColor();
        if (color.A <= 0f) return;
        float size = text.GetResolvedFontSize();
        if (size <= 0f) return;
        var glyphs = target.Glyphs;
        bool bold = text.Bold;
        var place = new CanvasPlacement(text.Transform.GetInterpolatedWorldMatrix(_alpha), screen, screenHeight);
        var rect = rt.Rect;
        // Counts the glyphs that need a quad, which sizes the buffer below. Text with none, such
        // as only spaces, ends here.
        int visible = TextLayout.CountVisible(content, glyphs, bold);
        if (visible == 0) return;

        // One pass for the face, one for a shadow and eight for an outline, at most 10. Five
        // visible glyphs with both need 5 * 6 * 10 = 300 vertices. A pass added below must be
        // counted here too, or the span runs out.
        int passes = 1;
        if (text.ShadowColor is not null) passes++;
        if (text.OutlineColor is not null) passes += 8;
        var v = Vertices(visible * 6 * passes);
        int k = 0;
        float alpha = color.A;
        // The shadow's opacity is multiplied by the text's, so both fade together: 0.5 of 0.5
        // gives 0.25. The outline does the same.
        if (text.ShadowColor is { } shadow)
            k += TextLayout.Emit(content, rect, size, text.Alignment, bold, glyphs, place, text.ShadowOffset, Rgba.From(shadow with { A = shadow.A * alpha }), v[k..]);
        if (text.OutlineColor is { } outline)
        {
            var oc = Rgba.From(outline with { A = outline.A * alpha });
            float w = text.OutlineWidth;
            for (int dx = -1; dx <= 1; dx++)
            {
                for (int dy = -1; dy <= 1; dy++)
                {
                    if (dx == 0 && dy == 0) continue;
                    // About one over the square root of 2, which puts the diagonal copies as far
                    // out as the straight ones: a width of 2 gives offsets of 1.41 each way, a
                    // distance of 2.
                    float f = dx != 0 && dy != 0 ? 0.7071f : 1f;
                    k += TextLayout.Emit(content, rect, size, text.Alignment, bold, glyphs, place, new Vector2(dx * w * f, dy * w * f), oc, v[k..]);
                }
            }
        }
        k += TextLayout.Emit(content, rect, size, text.Alignment, bold, glyphs, place, Vector2.Zero, Rgba.From(color), v[k..]);
        Emit(target, v[..k], glyphs.Atlas(bold));
    }

    // ---------------------------------------------------------------- helpers

    private void Emit(IRenderTarget target, ReadOnlySpan<DrawVertex> vertices, TextureRef texture)
    {
        // Three vertices make a triangle, so batches must come in whole triples. Meshes do not
        // pass through here and are counted where they are drawn.
        TrianglesDrawn += vertices.Length / 3;
        target.DrawTriangles(vertices, texture);
    }

    /// <summary>
    /// Lends the first count vertices of the shared buffer, with old contents still in them.
    /// Growing replaces the array without copying: from 1024, a request for 1500 gives 2048 and one
    /// for 3000 gives 3000. Fill and emit the span before calling again.
    /// </summary>
    private Span<DrawVertex> Vertices(int count)
    {
        if (_vertices.Length < count) _vertices = new DrawVertex[Math.Max(count, _vertices.Length * 2)];
        return _vertices.AsSpan(0, count);
    }

    /// <summary>
    /// Takes the corners in order round the quad from the top left and writes two triangles that
    /// share the diagonal from top left to bottom right. The span must hold at least 6 vertices.
    /// </summary>
    private static void Quad(Span<DrawVertex> v, Vector3 tl, Vector3 tr, Vector3 br, Vector3 bl, Vector2 uvTl, Vector2 uvTr, Vector2 uvBr, Vector2 uvBl, Rgba c)
    {
        v[0] = new DrawVertex(tl, uvTl, c);
        v[1] = new DrawVertex(tr, uvTr, c);
        v[2] = new DrawVertex(br, uvBr, c);
        v[3] = v[0];
        v[4] = v[2];
        v[5] = new DrawVertex(bl, uvBl, c);
    }

    /// <summary>
    /// Returns the fallback unchanged when the length is almost zero, infinite or NaN, so callers
    /// pass one that is already of unit length.
    /// </summary>
    private static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        float l = v.Length();
        return l > 1e-6f && float.IsFinite(l) ? v / l : fallback;
    }

    /// <summary>
    /// Alpha is left alone. The result may exceed 1, which the exposure in DrawWorld makes up for.
    /// </summary>
    private static Color Scale(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    // Planes of the view volume, from the combined matrix (row vectors, OpenGL clip space).
    private void ExtractFrustum(in Matrix4x4 m)
    {
        // With row vectors, a point's clip coordinates are its products with the matrix's columns:
        // c1 gives x, c2 y, c3 z and c4 w.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        // A point is inside when -w <= x <= w. The left half reads w + x >= 0, which is the plane
        // c4 + c1, and the right half gives c4 - c1; y and z follow the same pattern.
        _left = NormalizePlane(c4 + c1);
        _right = NormalizePlane(c4 - c1);
        _bottom = NormalizePlane(c4 + c2);
        _top = NormalizePlane(c4 - c2);
        _near = NormalizePlane(c4 + c3);
        _far = NormalizePlane(c4 - c3);
    }

    /// <summary>
    /// Dividing by the normal's length turns plane values into world distances, which InFrustum
    /// compares with a radius. A plane without a usable normal becomes one whose value is 1
    /// everywhere, so it culls nothing.
    /// </summary>
    private static Plane NormalizePlane(Vector4 p)
    {
        float l = new Vector3(p.X, p.Y, p.Z).Length();
        return l > 1e-12f ? new Plane(p.X / l, p.Y / l, p.Z / l, p.W / l) : new Plane(0, 0, 0, 1);
    }

    /// <summary>
    /// Rejects a sphere only when it lies wholly outside one plane: with radius 2.5, a centre 2
    /// outside is kept and one 3 outside is culled. Near a corner of the volume a sphere just out
    /// of view can still pass, which costs a draw but loses nothing visible. A radius that is not
    /// finite counts as visible.
    /// </summary>
    private bool InFrustum(Vector3 center, float radius)
    {
        if (!float.IsFinite(radius)) return true;
        return Plane.DotCoordinate(_left, center) >= -radius && Plane.DotCoordinate(_right, center) >= -radius
            && Plane.DotCoordinate(_bottom, center) >= -radius && Plane.DotCoordinate(_top, center) >= -radius
            && Plane.DotCoordinate(_near, center) >= -radius && Plane.DotCoordinate(_far, center) >= -radius;
    }

    /// <summary>
    /// The runtime type of Source decides how DrawWorld draws the item, so a new kind of
    /// see-through component needs a case in that switch as well.
    /// </summary>
    private readonly record struct TransparentItem(Component Source, float Depth);
}
