using System.Runtime.CompilerServices;
using Frostling.Engine;
using Frostling.Engine.Library;

namespace Frostling.Game.Runner;

/// <summary>
/// The glazes' looks, standard or colour-blind-safe. The safe palette swaps the three glaze colours
/// (cyan, red, green, which red-green colour blindness cannot tell apart) for blue, vermillion and
/// yellow, and gives each glaze a pattern of its own on top: glaze 1 dots, glaze 2 diagonal stripes,
/// glaze 3 checks, so no player has to go by colour alone. The switch changes the shared glaze
/// materials of the runtime, so every glazed donut takes the new look at once, and the colour
/// gates' signs take the same colours. The state lives in the materials themselves.
/// </summary>
public static class GlazePalette
{
    /// <summary>The safe colours by glaze index 1 to 3 (index 0 unused).</summary>
    public static readonly Color[] SafeColors =
    {
        Color.White,
        new(0.34f, 0.62f, 0.95f),
        new(0.90f, 0.40f, 0.05f),
        new(0.96f, 0.86f, 0.20f),
    };

    /// <summary>The gates' sign colours by glaze index 1 to 3 with the standard palette: cyan, red, green.</summary>
    public static readonly Color[] StandardSignColors =
    {
        Color.White,
        new(0f, 1f, 1f, 1f),
        new(1f, 0f, 0f, 1f),
        new(0f, 1f, 0f, 1f),
    };

    private const int CellsAround = 8, CellsAcross = 4, Cell = 8;

    // Each glaze material's own colour, kept while the safe palette is on.
    private static readonly ConditionalWeakTable<Material, StrongBox<Color>> s_standard = new();
    private static readonly ConditionalWeakTable<AssetRegistry, Texture[]> s_patterns = new();

    /// <summary>Whether the runtime's glazes show the colour-blind-safe palette.</summary>
    public static bool IsSafe(EngineRuntime runtime) => Glaze(runtime, 1)?.Texture is { } t && Patterns(runtime.Assets)[1] == t;

    /// <summary>Switches the runtime's glazes to the safe palette with patterns, or back to the standard one.</summary>
    public static void Apply(EngineRuntime runtime, bool safe)
    {
        var patterns = Patterns(runtime.Assets);
        for (int i = 1; i <= 3; i++)
        {
            if (Glaze(runtime, i) is not { } m) continue;
            if (safe)
            {
                if (m.Texture != patterns[i])
                {
                    s_standard.AddOrUpdate(m, new StrongBox<Color>(m.Color));
                    m.Color = SafeColors[i];
                    m.Texture = patterns[i];
                }
            }
            else if (m.Texture == patterns[i])
            {
                if (s_standard.TryGetValue(m, out var kept)) m.Color = kept.Value;
                m.Texture = null;
            }
        }
    }

    /// <summary>The colour of a colour gate's sign for glaze <paramref name="index"/> (1 to 3) in the palette in use.</summary>
    public static Color SignColor(EngineRuntime runtime, int index)
        => IsSafe(runtime) ? SafeColors[index] : StandardSignColors[index];

    private static Material? Glaze(EngineRuntime runtime, int index) => runtime.Assets.Find<Material>(BuiltinAssets.Materials.Glaze(index));

    /// <summary>The three patterns, made once per registry: white with darker marks (a texture darkens the colour it is drawn with).</summary>
    private static Texture[] Patterns(AssetRegistry assets) => s_patterns.GetValue(assets, static _ =>
    [
        null!,
        Make("GlazeDots", (x, y) =>
        {
            // A dot in the middle of every cell.
            int cx = x % Cell - Cell / 2, cy = y % Cell - Cell / 2;
            return cx * cx + cy * cy <= 5;
        }),
        Make("GlazeStripes", (x, y) => (x + y) % Cell < 3),
        Make("GlazeChecks", (x, y) => ((x / Cell) + (y / Cell)) % 2 == 0),
    ]);

    private static Texture Make(string name, Func<int, int, bool> mark)
    {
        int w = CellsAround * Cell, h = CellsAcross * Cell;
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                byte v = mark(x, y) ? (byte)105 : (byte)255;
                int i = (y * w + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = v;
                rgba[i + 3] = 255;
            }
        }
        return new Texture(name, w, h, rgba);
    }
}
