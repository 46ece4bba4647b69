using System.Globalization;
using System.Numerics;

namespace Frostling.Engine;

/// <summary>
/// An axis-aligned rectangle: the corner with the smallest coordinates and a size. Used both in
/// canvas units (y up, so <see cref="Y"/> is the bottom edge) and in screen pixels (y down, so
/// <see cref="Y"/> is the top edge); each API says which.
/// </summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>Edges included on the min side, excluded on the max side, so two touching rects never both hold a point.</summary>
    public bool Contains(Vector2 point) => point.X >= X && point.X < X + Width && point.Y >= Y && point.Y < Y + Height;

    public static UiRect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public override string ToString()
        => string.Create(CultureInfo.InvariantCulture, $"(x {X:0.###}, y {Y:0.###}, w {Width:0.###}, h {Height:0.###})");
}

/// <summary>Space kept free inside a rectangle, in canvas units.</summary>
public readonly record struct UiPadding(float Left, float Right, float Top, float Bottom)
{
    public static UiPadding All(float value) => new(value, value, value, value);
}

/// <summary>Where content sits in a rectangle: top / middle / bottom by left / centre / right.</summary>
public enum UiAlignment
{
    TopLeft,
    TopCenter,
    TopRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    BottomLeft,
    BottomCenter,
    BottomRight,
}

public static class UiAlignmentExtensions
{
    /// <summary>0 for left, 0.5 for centre, 1 for right.</summary>
    public static float HorizontalFraction(this UiAlignment a) => ((int)a % 3) * 0.5f;

    /// <summary>Fraction from the bottom (y up): 1 for top, 0.5 for middle, 0 for bottom.</summary>
    public static float VerticalFraction(this UiAlignment a) => 1f - ((int)a / 3) * 0.5f;
}
