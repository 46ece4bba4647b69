using System.Numerics;

namespace Frostling.Engine;

/// <summary>Measures text as it will be drawn; the desktop host supplies one backed by its real font.</summary>
public interface ITextMeasurer
{
    /// <summary>The size of <paramref name="text"/> (lines split at '\n') at <paramref name="fontSize"/>, in the same units.</summary>
    Vector2 Measure(ReadOnlySpan<char> text, float fontSize, bool bold);
}

/// <summary>
/// A font-free estimate for headless runs: every character is a fixed share of the font size
/// wide and every line a fixed multiple of it high.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public float CharacterWidth { get; init; } = 0.55f;

    public float BoldCharacterWidth { get; init; } = 0.6f;

    public float LineHeight { get; init; } = 1.2f;

    public Vector2 Measure(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        if (text.IsEmpty) return Vector2.Zero;
        int lines = 1, longest = 0, current = 0;
        foreach (char ch in text)
        {
            if (ch == '\n')
            {
                lines++;
                current = 0;
                continue;
            }
            current++;
            if (current > longest) longest = current;
        }
        float w = longest * fontSize * (bold ? BoldCharacterWidth : CharacterWidth);
        return new Vector2(w, lines * fontSize * LineHeight);
    }
}
