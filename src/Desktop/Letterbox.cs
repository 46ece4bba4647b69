using System.Numerics;

namespace Frostling.Desktop;

/// <summary>
/// Where the game's canvas sits in the window: the largest rectangle of the design's aspect ratio
/// that fits, centred, in whole pixels. The bars beside or above it are the letterbox. The engine's
/// screen is the canvas, so every pointer position is turned into canvas pixels first.
/// </summary>
public readonly record struct Letterbox(int X, int Y, int Width, int Height)
{
    /// <summary>Fits a canvas of aspect <paramref name="designWidth"/> : <paramref name="designHeight"/> into a window.</summary>
    public static Letterbox Fit(int windowWidth, int windowHeight, int designWidth, int designHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0 || designWidth <= 0 || designHeight <= 0) return new Letterbox(0, 0, Math.Max(1, windowWidth), Math.Max(1, windowHeight));
        // Compare the aspects in integers so a window of exactly the design's shape is filled exactly.
        long byWidth = (long)windowWidth * designHeight;
        long byHeight = (long)windowHeight * designWidth;
        int w, h;
        if (byWidth > byHeight)
        {
            // The window is wider than the design: bars left and right.
            h = windowHeight;
            w = (int)Math.Max(1, Math.Round((double)windowHeight * designWidth / designHeight));
        }
        else
        {
            w = windowWidth;
            h = (int)Math.Max(1, Math.Round((double)windowWidth * designHeight / designWidth));
        }
        w = Math.Min(w, windowWidth);
        h = Math.Min(h, windowHeight);
        return new Letterbox((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    /// <summary>A window point in canvas pixels (may lie outside the canvas).</summary>
    public Vector2 ToCanvas(Vector2 window) => new(window.X - X, window.Y - Y);

    public bool Contains(Vector2 window) => window.X >= X && window.X < X + Width && window.Y >= Y && window.Y < Y + Height;
}
