using System.Numerics;

namespace Frostling.Desktop.Rendering;

/// <summary>
/// Maps a UI graphic's own units (relative to its pivot, y up) to where the target draws: canvas
/// pixels with y down for a screen-space canvas, the 3D world for a world-space one. The matrix is
/// the graphic's world matrix, which the UI system keeps in step with its layout.
/// </summary>
public readonly struct CanvasPlacement
{
    private readonly Matrix4x4 _m;
    private readonly bool _screen;
    private readonly float _screenHeight;

    public CanvasPlacement(in Matrix4x4 m, bool screen, float screenHeight)
    {
        _m = m;
        _screen = screen;
        _screenHeight = screenHeight;
    }

    public Vector3 Map(float x, float y)
    {
        var w = Vector3.Transform(new Vector3(x, y, 0f), _m);
        return _screen ? new Vector3(w.X, _screenHeight - w.Y, 0f) : w;
    }
}
