using System.Numerics;
using Frostling.Engine;
using Raylib_cs;
using Image = Raylib_cs.Image;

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

    /// <summary>
    /// Starts rasterising the fonts' glyphs on the thread pool, which needs no window: a host calls
    /// this before it opens its window, and the two overlap. <paramref name="fontFile"/> overrides
    /// the system's choice.
    /// </summary>
    public static Pending Rasterise(string? fontFile)
    {
        // Finding the system's fonts asks the font configuration, which takes a moment too.
        var files = Task.Run(() => UiFont.Files(fontFile));
        var regular = files.ContinueWith(f => Glyphs.TryMake(f.Result.Regular), TaskScheduler.Default);
        var bold = files.ContinueWith(f => f.Result.Bold == f.Result.Regular ? ((Glyphs?)null, (string?)null) : Glyphs.TryMake(f.Result.Bold), TaskScheduler.Default);
        return new Pending(regular, bold);
    }

    /// <summary>Loads the fonts (call with the window open). <paramref name="fontFile"/> overrides the system's choice.</summary>
    public static FontAtlas Load(EngineLog log, string? fontFile) => Load(log, Rasterise(fontFile));

    /// <summary>The fonts from glyphs rasterised by <see cref="Rasterise"/>, their atlases put on the GPU (call with the window open).</summary>
    public static FontAtlas Load(EngineLog log, Pending pending)
    {
        var (glyphs, why) = pending.Regular.GetAwaiter().GetResult();
        var regular = glyphs is null ? null : Face.FromGlyphs(glyphs, out why);
        if (regular is null)
        {
            pending.Bold.GetAwaiter().GetResult().Glyphs?.Dispose();
            log.Warning($"No usable UI font ({why}); the built-in font is used instead.");
            var builtIn = Face.BuiltIn();
            return new FontAtlas(builtIn, builtIn);
        }
        Face? bold = regular;
        (glyphs, why) = pending.Bold.GetAwaiter().GetResult();
        // No glyphs and no reason: the bold face is the regular file.
        if (glyphs is not null || why is not null) bold = glyphs is null ? null : Face.FromGlyphs(glyphs, out why);
        if (bold is null) log.Warning($"No usable bold UI font ({why}); bold text uses the regular font.");
        return new FontAtlas(regular, bold ?? regular);
    }

    /// <summary>The fonts being rasterised: regular, and bold (neither glyphs nor a reason when it is the regular file).</summary>
    public sealed record Pending(Task<(Glyphs? Glyphs, string? Why)> Regular, Task<(Glyphs? Glyphs, string? Why)> Bold);

    /// <summary>One font's glyphs rasterised in memory, with their atlas picture, not yet on the GPU.</summary>
    public sealed class Glyphs : IDisposable
    {
        private Glyphs(string path, GlyphInfo* glyphs, Rectangle* recs, int count, Image atlas)
        {
            Path = path;
            Info = glyphs;
            Recs = recs;
            Count = count;
            Atlas = atlas;
        }

        public string Path { get; }
        internal GlyphInfo* Info { get; private set; }
        internal Rectangle* Recs { get; private set; }
        internal int Count { get; }
        internal Image Atlas { get; private set; }

        /// <summary>Reads, checks and rasterises the font at <paramref name="path"/>; on any thread.</summary>
        public static (Glyphs? Glyphs, string? Why) TryMake(string? path)
        {
            if (path is null) return (null, "no sans-serif font was found on this system");
            // Raylib's reader trusts the file, so a damaged one would crash the game: it gets only bytes that were checked.
            if (UiFont.ReadFile(path, out string? why) is not { } data) return (null, why);
            var codepoints = UiFont.Codepoints();
            if (TrueTypeFont.WindowProblem(data, codepoints) is { } problem) return (null, $"{path} is not a font the window can load: {problem}");
            GlyphInfo* glyphs;
            fixed (byte* file = data)
            fixed (int* cps = codepoints)
                glyphs = Raylib.LoadFontData(file, data.Length, RasterSize, cps, codepoints.Length, FontType.Default);
            if (glyphs is null) return (null, $"{path} could not be read as a TrueType or OpenType font");
            Rectangle* recs;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, RasterSize, GlyphPadding, 0);
            // The smaller pictures for trilinear filtering, made here rather than by the driver on the window's thread.
            if (atlas.Data is not null) Raylib.ImageMipmaps(ref atlas);
            var made = new Glyphs(path, glyphs, recs, codepoints.Length, atlas);
            if (atlas.Data is null || recs is null)
            {
                made.Dispose();
                return (null, $"{path} could not be read as a TrueType or OpenType font");
            }
            return (made, null);
        }

        /// <summary>Hands the glyph tables over to a font (which frees them with itself) and frees the atlas picture.</summary>
        internal void Release()
        {
            if (Atlas.Data is not null) Raylib.UnloadImage(Atlas);
            Atlas = default;
            Info = null;
            Recs = null;
        }

        public void Dispose()
        {
            if (Info is not null) Raylib.UnloadFontData(Info, Count);
            if (Recs is not null) Raylib.MemFree(Recs);
            Release();
        }
    }

    /// <summary>Pixels of padding round each glyph in the atlas (as Raylib's own font loading leaves).</summary>
    private const int GlyphPadding = 4;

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

        /// <summary>A face from rasterised glyphs: their atlas goes to the GPU (on the window's thread).</summary>
        public static Face? FromGlyphs(Glyphs glyphs, out string? why)
        {
            why = null;
            var texture = Raylib.LoadTextureFromImage(glyphs.Atlas);
            if (texture.Id == 0)
            {
                why = $"{glyphs.Path}: the font's atlas could not be put on the GPU";
                glyphs.Dispose();
                return null;
            }
            var font = new Font
            {
                BaseSize = RasterSize,
                GlyphCount = glyphs.Count,
                GlyphPadding = GlyphPadding,
                Texture = texture,
                Recs = glyphs.Recs,
                Glyphs = glyphs.Info,
            };
            bool mipmapped = glyphs.Atlas.Mipmaps > 1;
            glyphs.Release();
            if (!mipmapped) Raylib.GenTextureMipmaps(ref font.Texture);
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
