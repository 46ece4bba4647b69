using System.Numerics;
using Frostling.Engine;
using Raylib_cs;

namespace Frostling.Desktop.Rendering;

/// <summary>
/// The UI's fonts on the GPU: a regular and a bold sans-serif from the system, rasterised once at a
/// large size into atlases with mipmaps and trilinear filtering, so text stays crisp from tiny to
/// huge. A font file is checked before Raylib reads it (<see cref="TrueTypeFont.WindowProblem"/>).
/// When no usable font is found, Raylib's built-in font serves (one log line says so). Glyph
/// metrics are copied into managed tables, so laying text out calls nothing native.
/// </summary>
public sealed unsafe class FontAtlas : IGlyphSource, IDisposable
{
    /// <summary>Pixel size the glyphs are rasterised at.</summary>
    public const int RasterSize = UiFont.RasterSize;

    private readonly Face _regular;
    private readonly Face _bold;

    private FontAtlas(Face regular, Face bold)
    {
        _regular = regular;
        _bold = bold;
    }

    public float LineHeight => UiFont.LineHeight;

    /// <summary>True when a real font was loaded (not the built-in one).</summary>
    public bool HasSystemFont => !_regular.IsBuiltIn;

    /// <summary>Loads the fonts (call with the window open). <paramref name="fontFile"/> overrides the system's choice.</summary>
    public static FontAtlas Load(EngineLog log, string? fontFile)
    {
        var (regularPath, boldPath) = UiFont.Files(fontFile);
        var regular = Face.TryLoad(regularPath, out string? why);
        if (regular is null)
        {
            log.Warning($"No usable UI font ({why}); the built-in font is used instead.");
            var builtIn = Face.BuiltIn();
            return new FontAtlas(builtIn, builtIn);
        }
        var bold = boldPath == regularPath ? regular : Face.TryLoad(boldPath, out why);
        if (bold is null) log.Warning($"No usable bold UI font ({why}); bold text uses the regular font.");
        return new FontAtlas(regular, bold ?? regular);
    }

    public Glyph GetGlyph(int codepoint, bool bold) => (bold ? _bold : _regular).Get(codepoint);

    public TextureRef Atlas(bool bold) => new(bold && !ReferenceEquals(_bold, _regular) ? TextureKind.BoldFont : TextureKind.Font);

    public uint TextureId(bool bold) => (bold ? _bold : _regular).TextureId;

    public void Dispose()
    {
        _regular.Dispose();
        if (!ReferenceEquals(_bold, _regular)) _bold.Dispose();
    }

    private sealed class Face : IDisposable
    {
        private readonly Dictionary<int, Glyph> _more = new();
        private readonly Glyph[] _latin = new Glyph[256];
        private readonly bool[] _hasLatin = new bool[256];
        private readonly Glyph _fallback;
        private Font _font;

        private Face(Font font, bool builtIn)
        {
            _font = font;
            IsBuiltIn = builtIn;
            float size = font.BaseSize;
            float aw = font.Texture.Width, ah = font.Texture.Height;
            float pad = font.GlyphPadding;
            Glyph? question = null, space = null;
            for (int i = 0; i < font.GlyphCount; i++)
            {
                var info = font.Glyphs[i];
                var rec = font.Recs[i];
                float advance = (info.AdvanceX == 0 ? rec.Width : info.AdvanceX) / size;
                bool visible = rec.Width > 0 && rec.Height > 0 && info.Value != ' ';
                var g = new Glyph(
                    advance,
                    (info.OffsetX - pad) / size,
                    (info.OffsetY - pad) / size,
                    (rec.Width + 2 * pad) / size,
                    (rec.Height + 2 * pad) / size,
                    new Vector2((rec.X - pad) / aw, (rec.Y - pad) / ah),
                    new Vector2((rec.X + rec.Width + pad) / aw, (rec.Y + rec.Height + pad) / ah),
                    visible);
                if ((uint)info.Value < 256u)
                {
                    _latin[info.Value] = g;
                    _hasLatin[info.Value] = true;
                }
                else
                {
                    _more[info.Value] = g;
                }
                if (info.Value == '?') question = g;
                if (info.Value == ' ') space = g;
            }
            _fallback = question ?? space ?? new Glyph(0.5f, 0, 0, 0, 0, Vector2.Zero, Vector2.Zero, false);
            // A no-break space is a space.
            if (!_hasLatin[0xA0] && space is { } s)
            {
                _latin[0xA0] = s;
                _hasLatin[0xA0] = true;
            }
        }

        public bool IsBuiltIn { get; }

        public uint TextureId => _font.Texture.Id;

        public Glyph Get(int codepoint)
        {
            if ((uint)codepoint < 256u) return _hasLatin[codepoint] ? _latin[codepoint] : _fallback;
            return _more.TryGetValue(codepoint, out var g) ? g : _fallback;
        }

        public static Face BuiltIn()
        {
            var font = Raylib.GetFontDefault();
            // A tiny bitmap font: blown up, it must keep its square pixels.
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Point);
            return new Face(font, builtIn: true);
        }

        public static Face? TryLoad(string? path, out string? why)
        {
            why = null;
            if (path is null)
            {
                why = "no sans-serif font was found on this system";
                return null;
            }
            // Raylib's reader trusts the file, so a damaged one would crash the game: it gets only bytes that were checked.
            if (UiFont.ReadFile(path, out why) is not { } data) return null;
            var codepoints = UiFont.Codepoints();
            if (TrueTypeFont.WindowProblem(data, codepoints) is { } problem)
            {
                why = $"{path} is not a font the window can load: {problem}";
                return null;
            }
            var font = Raylib.LoadFontFromMemory(".ttf", data, RasterSize, codepoints, codepoints.Length);
            var builtIn = Raylib.GetFontDefault();
            if (font.GlyphCount <= 0 || font.Texture.Id == 0 || font.Texture.Id == builtIn.Texture.Id || font.BaseSize != RasterSize)
            {
                why = $"{path} could not be read as a TrueType or OpenType font";
                if (font.Texture.Id != 0 && font.Texture.Id != builtIn.Texture.Id) Raylib.UnloadFont(font);
                return null;
            }
            Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            return new Face(font, builtIn: false);
        }

        public void Dispose()
        {
            if (!IsBuiltIn && _font.Texture.Id != 0) Raylib.UnloadFont(_font);
            _font = default;
        }
    }
}
