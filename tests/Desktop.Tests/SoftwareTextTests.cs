using System.Numerics;
using Frostling.Desktop.Rendering;
using Frostling.Engine;

namespace Frostling.Desktop.Tests;

/// <summary>
/// Text in the software picture of headless runs: real letters from the font's outlines, laid out by
/// the window's metrics, and boxes with one log line when the font cannot be used. The letters come
/// from <see cref="TestFont"/>, whose shapes are known exactly.
/// </summary>
public class SoftwareTextTests
{
    private const int ScreenW = 540, ScreenH = 960;

    private static SoftwareGlyphs LoadTestFont(TempFolder dir)
    {
        string path = TestFont.Write(dir);
        var glyphs = SoftwareGlyphs.TryLoad(path, path, out string? why);
        Assert.True(glyphs is not null, why);
        return glyphs!;
    }

    /// <summary>A screen canvas of 540 x 960 units (one unit a pixel) holding one white text in a rectangle centred on the screen.</summary>
    private static (EngineRuntime Runtime, SceneObject Text) TextScene(string content, float size, Vector2 rect, UiAlignment alignment = UiAlignment.MiddleCenter)
    {
        var runtime = new EngineRuntime { ErrorPolicy = ComponentErrorPolicy.Throw };
        runtime.Device.ScreenWidth = ScreenW;
        runtime.Device.ScreenHeight = ScreenH;
        var canvasObject = runtime.CreateObject("Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ReferenceWidth = ScreenW;
        canvas.ReferenceHeight = ScreenH;
        var o = runtime.CreateObject("Text", canvasObject.Transform);
        o.AddComponent<RectTransform>().SizeDelta = rect;
        var text = o.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Alignment = alignment;
        return (runtime, o);
    }

    private static Picture Draw(EngineRuntime runtime, IGlyphSource glyphs)
    {
        runtime.RunFrame(0.02f);
        var target = new SoftwareTarget(ScreenW, ScreenH, glyphs);
        new FrameCollector().Draw(runtime, target);
        return new Picture(ScreenW, ScreenH, target.Pixels.ToArray());
    }

    /// <summary>How much of a pixel the white text covers, 0 to 1 (the background is black).</summary>
    private static float Cover(Picture p, int x, int y) => p.At(x, y).R / 255f;

    private static bool Ink((byte R, byte G, byte B) p) => p.R >= 128;

    // Font units across the middle (y = 350) of each letter, and the separate strokes met there.
    public static TheoryData<string, float, int> Letters => new()
    {
        { "I", 100f, 1 },
        { "W", 530.4f, 4 },
        { "O", 400f, 2 }, // the ring's two sides, with the hole between
        { "H", 400f, 1 }, // a composite glyph: two bars and the crossbar between them
        { "?", 300f, 1 },
    };

    [Theory]
    [MemberData(nameof(Letters))]
    public void Each_letter_is_drawn_in_its_own_shape(string letter, float unitsAcross, int strokes)
    {
        using var dir = new TempFolder();
        var (runtime, _) = TextScene(letter, 200f, new Vector2(400, 300));
        var picture = Draw(runtime, LoadTestFont(dir));

        var ink = picture.Bounds(Ink) ?? throw new Xunit.Sdk.XunitException($"'{letter}' left no ink");
        int middle = (ink.MinY + ink.MaxY + 1) / 2;
        Assert.Equal(strokes, picture.RunsInRow(middle, Ink));
        // The covered share of the middle row adds up to the letter's width there: 1000 units are 200 px.
        float across = 0f;
        for (int x = 0; x < ScreenW; x++) across += Cover(picture, x, middle);
        Assert.InRange(across, unitsAcross * 0.2f - 1.5f, unitsAcross * 0.2f + 1.5f);
        // 700 units tall.
        Assert.InRange(ink.MaxY - ink.MinY + 1, 139, 141);
    }

    [Fact]
    public void Edges_are_anti_aliased_and_the_hole_of_the_O_stays_open()
    {
        using var dir = new TempFolder();
        var (runtime, _) = TextScene("O", 200f, new Vector2(400, 300));
        var picture = Draw(runtime, LoadTestFont(dir));

        var ink = picture.Bounds(Ink)!.Value;
        int cx = (ink.MinX + ink.MaxX) / 2, cy = (ink.MinY + ink.MaxY) / 2;
        Assert.Equal(0f, Cover(picture, cx, cy));
        Assert.Equal(1f, Cover(picture, ink.MinX + 20, cy)); // in the left side of the ring (x 50..250 of 700 units)
        int partial = 0;
        for (int y = ink.MinY; y <= ink.MaxY; y++)
        {
            for (int x = ink.MinX; x <= ink.MaxX; x++)
            {
                float c = Cover(picture, x, y);
                if (c > 0.1f && c < 0.9f) partial++;
            }
        }
        // The curved edges, about 2 x (700 + 300) px long in all, pass through partly covered pixels.
        Assert.True(partial > 500, $"only {partial} partly covered pixels along the ring's edges");
    }

    public static TheoryData<UiAlignment> Alignments => new() { UiAlignment.TopLeft, UiAlignment.MiddleCenter, UiAlignment.BottomRight };

    [Theory]
    [MemberData(nameof(Alignments))]
    public void Letters_sit_where_the_layout_measures_them(UiAlignment alignment)
    {
        using var dir = new TempFolder();
        var glyphs = LoadTestFont(dir);
        // At size 96 one font unit is 0.096 px, and the window's whole-pixel advances are I 28, O 76 px.
        var measured = TextLayout.Measure("IOI", 96f, false, glyphs);
        Assert.Equal(new Vector2(28 + 76 + 28, 1.2f * 96f), measured);

        var (runtime, _) = TextScene("IOI", 96f, new Vector2(400, 200), alignment);
        var picture = Draw(runtime, glyphs);

        // The measured block placed in the 400 x 200 rectangle centred at (270, 480), y down.
        float hf = alignment.HorizontalFraction(), vf = alignment.VerticalFraction();
        float pen = 70f + (400f - measured.X) * hf;
        float lineTop = 380f + (200f - measured.Y) * (1f - vf);
        float emTop = lineTop + 0.1f * 96f;
        float baseline = emTop + 76f; // the ascent, 800 units, in whole pixels
        int row = (int)(baseline - 30f), column = (int)(pen + 14f);

        // The first I's left side (100 units in) and the last I's right side (200 units in), from the
        // coverage of the edge pixels; letters are placed to a quarter pixel.
        const double nearEnough = 0.2;
        Assert.Equal(pen + 9.6, LeftEdge(picture, row), nearEnough);
        Assert.Equal(pen + 28 + 76 + 19.2, RightEdge(picture, row), nearEnough);
        // The first I's top (700 units up) and its foot on the baseline.
        Assert.Equal(baseline - 67.2, TopEdge(picture, column), nearEnough);
        Assert.Equal(baseline, BottomEdge(picture, column), nearEnough);
    }

    private static float LeftEdge(Picture p, int y)
    {
        int x = 0;
        while (Cover(p, x, y) == 0f) x++;
        return x + 1f - Cover(p, x, y);
    }

    private static float RightEdge(Picture p, int y)
    {
        int x = p.Width - 1;
        while (Cover(p, x, y) == 0f) x--;
        return x + Cover(p, x, y);
    }

    private static float TopEdge(Picture p, int x)
    {
        int y = 0;
        while (Cover(p, x, y) == 0f) y++;
        return y + 1f - Cover(p, x, y);
    }

    private static float BottomEdge(Picture p, int x)
    {
        int y = p.Height - 1;
        while (Cover(p, x, y) == 0f) y--;
        return y + Cover(p, x, y);
    }

    [Fact]
    public void Every_pass_of_a_text_is_drawn_even_where_two_passes_fall_on_the_same_place()
    {
        using var dir = new TempFolder();
        var (runtime, o) = TextScene("O", 200f, new Vector2(400, 300));
        var text = o.GetComponent<Text>()!;
        text.OutlineColor = new Color(1f, 0f, 0f);
        text.OutlineWidth = 0f; // the eight outline passes lie under the letter itself
        var picture = Draw(runtime, LoadTestFont(dir));

        var ink = picture.Bounds(Ink)!.Value;
        // In the left side of the ring the letter's own white covers the red outline.
        Assert.Equal(((byte)255, (byte)255, (byte)255), picture.At(ink.MinX + 20, (ink.MinY + ink.MaxY) / 2));
    }

    [Fact]
    public void A_turned_text_is_drawn_turned()
    {
        using var dir = new TempFolder();
        var (runtime, text) = TextScene("I", 200f, new Vector2(400, 300));
        text.Transform.EulerAngles = new Vector3(0f, 0f, 90f);
        var picture = Draw(runtime, LoadTestFont(dir));

        // The bar, 20 x 140 px upright, lies on its side.
        var ink = picture.Bounds(Ink)!.Value;
        Assert.InRange(ink.MaxX - ink.MinX + 1, 139, 141);
        Assert.InRange(ink.MaxY - ink.MinY + 1, 19, 21);
    }

    [Fact]
    public void Letters_drawn_again_come_from_the_kept_bitmaps_and_look_the_same()
    {
        using var dir = new TempFolder();
        var glyphs = LoadTestFont(dir);
        var (runtime, _) = TextScene("WOW HI", 60f, new Vector2(500, 200));
        var first = Draw(runtime, glyphs);
        int kept = glyphs.CachedBitmaps;
        var again = Draw(runtime, glyphs);

        Assert.InRange(kept, 4, 5); // W, O, H and I at one size (the second W may fall on another quarter pixel)
        Assert.Equal(kept, glyphs.CachedBitmaps);
        Assert.Equal(first.Rgba, again.Rgba);
    }

    public static TheoryData<float, bool> WallsAndText => new()
    {
        { 8f, false }, // the wall stands in front of the text
        { 12f, true }, // the wall stands behind it
    };

    [Theory]
    [MemberData(nameof(WallsAndText))]
    public void Text_on_a_world_canvas_is_hidden_by_what_stands_in_front_of_it(float wallZ, bool seen)
    {
        using var dir = new TempFolder();
        var runtime = new EngineRuntime { ErrorPolicy = ComponentErrorPolicy.Throw };
        runtime.Device.ScreenWidth = ScreenW;
        runtime.Device.ScreenHeight = ScreenH;
        runtime.CreateObject("Camera").AddComponent<Camera>().BackgroundColor = Color.Black;
        var wall = runtime.CreateObject("Wall");
        wall.Transform.Position = new Vector3(0f, 0f, wallZ);
        wall.Transform.LocalScale = new Vector3(6f, 6f, 0.1f);
        var r = wall.AddComponent<MeshRenderer>();
        r.Mesh = TestMeshes.Box();
        r.SharedMaterial = new Material("Wall", new Color(0.8f, 0.1f, 0.1f));
        var canvasObject = runtime.CreateObject("Sign");
        canvasObject.Transform.Position = new Vector3(0f, 0f, 10f);
        canvasObject.Transform.LocalScale = new Vector3(0.01f);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.WorldSize = new Vector2(300, 200);
        var o = runtime.CreateObject("Label", canvasObject.Transform);
        var rt = o.AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        var text = o.AddComponent<Text>();
        text.Content = "HOW";
        text.FontSize = 80f;

        var picture = Draw(runtime, LoadTestFont(dir));
        int white = 0;
        for (int y = 0; y < ScreenH; y++)
        {
            for (int x = 0; x < ScreenW; x++)
            {
                var p = picture.At(x, y);
                if (p.R > 200 && p.G > 200 && p.B > 200) white++;
            }
        }
        if (seen) Assert.True(white > 500, $"only {white} white pixels of the sign are seen");
        else Assert.Equal(0, white);
    }

    // ---------------------------------------------------------------- through the headless host

    /// <summary>A black screen with "IOW" large in the upper half and an auto-sized "WWWW" in a 400 x 300 rectangle below.</summary>
    private static BuildList LetterScene(EngineRuntime runtime, string assets) => new BuildList().Add("Letters", s =>
    {
        var canvasObject = s.CreateObject("Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ReferenceWidth = ScreenW;
        canvas.ReferenceHeight = ScreenH;
        Label(s, canvasObject, "Big", new Vector2(0.5f, 0.75f), new Vector2(500, 200)).FontSize = 150f;
        var fitted = Label(s, canvasObject, "Fitted", new Vector2(0.5f, 0.3f), new Vector2(400, 300));
        fitted.Content = "WWWW";
        fitted.AutoSize = true;
        fitted.MinFontSize = 10f;
        fitted.MaxFontSize = 300f;
    });

    private static Text Label(Scene s, SceneObject canvas, string name, Vector2 anchor, Vector2 size)
    {
        var o = s.CreateObject(name, canvas.Transform);
        var rt = o.AddComponent<RectTransform>();
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.SizeDelta = size;
        var text = o.AddComponent<Text>();
        text.Content = "IOW";
        return text;
    }

    private static (Picture Shot, string Output) RunHeadless(TempFolder dir, string font)
    {
        string replay = dir.File("replay.txt", "wait 0.1\nscreenshot shot.png\nquit\n");
        var console = new StringWriter();
        int exit = DesktopHost.Run(["--headless", "--replay", replay, "--data-dir", dir.Combine("data"), "--font", font], console, LetterScene);
        Assert.True(exit == 0, console.ToString());
        return (Picture.Load(dir.Combine("shot.png")), console.ToString());
    }

    private static int StrokesAcrossTheBigText(Picture shot)
    {
        var ink = shot.Bounds(Ink, toY: ScreenH / 2)!.Value;
        return shot.RunsInRow((ink.MinY + ink.MaxY + 1) / 2, Ink);
    }

    [Fact]
    public void A_headless_screenshot_shows_the_letters_and_fits_texts_by_their_real_widths()
    {
        using var dir = new TempFolder();
        var (shot, output) = RunHeadless(dir, TestFont.Write(dir));

        Assert.DoesNotContain("No usable UI font", output);
        Assert.Equal(1 + 2 + 4, StrokesAcrossTheBigText(shot)); // I, the two sides of O, the four strokes of W
        // The auto-sized text was fitted with the widths it is drawn with: it fills its rectangle (x 70..470) without spilling out.
        var fitted = shot.Bounds(Ink, fromY: ScreenH / 2)!.Value;
        Assert.InRange(fitted.MinX, 70, 470);
        Assert.InRange(fitted.MaxX, 70, 470);
        Assert.True(fitted.MaxX - fitted.MinX > 380, $"the fitted text spans x {fitted.MinX}..{fitted.MaxX} of 70..470");
    }

    [Fact]
    public void A_headless_run_with_a_damaged_font_draws_boxes_and_says_so_once()
    {
        using var dir = new TempFolder();
        string font = dir.Combine("damaged.ttf");
        File.WriteAllBytes(font, Damaged("a glyph with more points than data"));
        var (shot, output) = RunHeadless(dir, font);

        Assert.Single(output.Split('\n'), line => line.Contains("No usable UI font"));
        Assert.Equal(3, StrokesAcrossTheBigText(shot)); // one box per letter
    }

    // ---------------------------------------------------------------- damaged fonts

    private static byte[] Patch(byte[] data, int at, params byte[] bytes)
    {
        var copy = (byte[])data.Clone();
        bytes.CopyTo(copy, at);
        return copy;
    }

    private static byte[] U16(int v) => [(byte)(v >> 8), (byte)v];

    private static byte[] U32(uint v) => [(byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v];

    /// <summary>The table record of <paramref name="tag"/> in the test font's directory.</summary>
    private static int Record(TestFont.Layout f, string tag)
    {
        int count = f.Data[4] << 8 | f.Data[5];
        for (int i = 0; i < count; i++)
        {
            int at = 12 + 16 * i;
            if (System.Text.Encoding.ASCII.GetString(f.Data, at, 4) == tag) return at;
        }
        throw new ArgumentException(tag);
    }

    public static TheoryData<string> Damages => new()
    {
        "an empty file", "text, not a font", "cut off halfway", "CFF outlines", "a table past the end of the file",
        "a glyph past the end of the glyph table", "a glyph with more points than data", "a part made of itself",
        "a character map longer than its table", "no units per em", "a line without height", "metrics cut short",
        "no character map", "a glyph of parts without end",
    };

    private static byte[] Damaged(string how)
    {
        var f = TestFont.Build();
        var d = f.Data;
        var (glyf, _) = f.Tables["glyf"];
        var (loca, _) = f.Tables["loca"];
        var (head, _) = f.Tables["head"];
        var (hhea, _) = f.Tables["hhea"];
        var (cmap, _) = f.Tables["cmap"];
        int glyphI = glyf + (d[loca + 8] << 24 | d[loca + 9] << 16 | d[loca + 10] << 8 | d[loca + 11]);
        int glyphH = glyf + (d[loca + 24] << 24 | d[loca + 25] << 16 | d[loca + 26] << 8 | d[loca + 27]);
        return how switch
        {
            "an empty file" => [],
            "text, not a font" => "this is not a font file"u8.ToArray(),
            "cut off halfway" => d[..(d.Length / 2)],
            "CFF outlines" => Patch(d, 0, "OTTO"u8.ToArray()),
            "a table past the end of the file" => Patch(d, Record(f, "glyf") + 12, U32(0x7FFFFFF0)),
            "a glyph past the end of the glyph table" => Patch(d, loca + 4 * 3, U32(0x00FFFFFF)),
            "a glyph with more points than data" => Patch(d, glyphI + 10, U16(4000)),
            "a part made of itself" => Patch(d, glyphH + 12, U16(6)),
            "a character map longer than its table" => Patch(d, cmap + 12 + 6, U16(0x7FFE)),
            "no units per em" => Patch(d, head + 18, U16(0)),
            "a line without height" => Patch(d, hhea + 6, U16(800)),
            "metrics cut short" => Patch(d, hhea + 34, U16(4000)),
            "no character map" => Patch(d, Record(f, "cmap"), "xmap"u8.ToArray()),
            "a glyph of parts without end" => TestFont.Build(partsWithoutEnd: true).Data,
            _ => throw new ArgumentException(how),
        };
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_font_leaves_boxes_and_one_line_in_the_log(string how)
    {
        using var dir = new TempFolder();
        string path = dir.Combine("damaged.ttf");
        File.WriteAllBytes(path, Damaged(how));
        var log = new EngineLog();

        var glyphs = SoftwareGlyphs.Load(log, path);

        Assert.Null(glyphs);
        var line = Assert.Single(log.Recent);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.StartsWith($"No usable UI font ({path} ", line.Message);
        Assert.EndsWith("); headless screenshots draw text as boxes.", line.Message);
    }

    [Fact]
    public void Fonts_damaged_at_random_load_or_fall_back_but_never_break_the_picture()
    {
        var original = TestFont.Bytes();
        var random = new Random(12);
        var vertices = new DrawVertex[6 * 16];
        var upright = new CanvasPlacement(Matrix4x4.CreateTranslation(100, 100, 0), screen: true, screenHeight: 200);
        var turned = new CanvasPlacement(Matrix4x4.CreateRotationZ(0.5f) * Matrix4x4.CreateTranslation(100, 100, 0), screen: true, screenHeight: 200);
        int loaded = 0, refused = 0;
        using var dir = new TempFolder();
        string path = dir.Combine("fuzzed.ttf");
        for (int round = 0; round < 400; round++)
        {
            var data = (byte[])original.Clone();
            if (round % 5 == 0) data = data[..random.Next(data.Length)];
            for (int k = random.Next(1, 9); k > 0 && data.Length > 0; k--) data[random.Next(data.Length)] = (byte)random.Next(256);
            File.WriteAllBytes(path, data);
            var glyphs = SoftwareGlyphs.TryLoad(path, path, out _);
            if (glyphs is null)
            {
                refused++;
                continue;
            }
            loaded++;
            var drawn = new SoftwareTarget(200, 200, glyphs);
            foreach (var place in new[] { upright, turned })
            {
                foreach (float size in new[] { 7f, 40f, 300f })
                {
                    int n = TextLayout.Emit("IWOH? x\u2605", new UiRect(-100, -100, 200, 200), size, UiAlignment.MiddleCenter, false, glyphs, place, Vector2.Zero, Rgba.White, vertices);
                    drawn.DrawTriangles(vertices.AsSpan(0, n), glyphs.Atlas(false));
                }
            }
        }
        Assert.True(loaded > 20 && refused > 20, $"{loaded} damaged fonts loaded and {refused} were refused: the damage should reach both");
    }
}
