/*
 * Checks the built-in sprites by reading their RGBA bytes: size, layout of the opaque part, white
 * colour under tintable edges, the particle's fade, the fit of borders to pictures, and
 * uniqueness. Icons and ItemPictures feed one shared test, in which the Layout value of a row
 * selects the alpha probes. Pixel reads by coordinate go through Alpha, while whole-picture scans
 * step through the bytes directly. The sprites come from the registry in LibraryFixture and are
 * only read.
 */
using Frostling.Engine.Library;

namespace Frostling.Engine.Tests.Assets;

public class BuiltinSpriteTests
{
    /// <summary>How a picture's opaque part is laid out, probed at a few pixels.</summary>
    public enum Layout
    {
        /// <summary>Opaque at the centre, clear in the corners.</summary>
        Round,
        /// <summary>Like <see cref="Round"/> but only half opaque inside (a dim silhouette).</summary>
        Silhouette,
        /// <summary>Clear at the centre (a hole) and in the corners, opaque around.</summary>
        Ring,
        /// <summary>A line drawing: clear corners, a modest share of opaque pixels.</summary>
        Glyph,
        /// <summary>Fills the picture except for rounded corners.</summary>
        Filled,
        /// <summary>Opaque everywhere.</summary>
        Solid,
    }

    /// <summary>
    /// Layout states what the probes should find, not what the picture shows: Magnet counts as a
    /// ring because its centre is clear.
    /// </summary>
    public static TheoryData<string, int, int, Layout> Icons => new()
    {
        { "Coin", 128, 128, Layout.Round },
        { "Magnet", 128, 128, Layout.Ring },
        { "Shield", 128, 128, Layout.Round },
        { "AdBadge", 128, 128, Layout.Round },
        { "AdPlay", 128, 128, Layout.Round },
        { "Lock", 128, 128, Layout.Round },
        { "Dot", 64, 64, Layout.Round },
        { "SoftParticle", 64, 64, Layout.Round },
        { "SwipeHand", 256, 256, Layout.Glyph },
        { "SwipeArrows", 256, 128, Layout.Glyph },
        { "Check", 128, 128, Layout.Round },
        { "Close", 128, 128, Layout.Round },
        { "Star", 128, 128, Layout.Round },
        { "Gear", 128, 128, Layout.Ring },
        { "SoundOn", 128, 128, Layout.Glyph },
        { "SoundOff", 128, 128, Layout.Glyph },
        { "MusicOn", 128, 128, Layout.Glyph },
        { "MusicOff", 128, 128, Layout.Glyph },
        { "VibrationOn", 128, 128, Layout.Glyph },
        { "VibrationOff", 128, 128, Layout.Glyph },
        { "Panel", 96, 96, Layout.Filled },
        { "BarFill", 256, 32, Layout.Filled },
        { "Ring", 128, 128, Layout.Ring },
        { "Pointer", 64, 64, Layout.Glyph },
        { "Checker", 64, 64, Layout.Solid },
        { "GateSign", 128, 128, Layout.Ring },
        { "Retry", 128, 128, Layout.Glyph },
        { "BrokenDonut", 256, 256, Layout.Ring },
    };

    /// <summary>Every item picture and border: shape pictures are rings, hand pictures are solid in the middle.</summary>
    public static TheoryData<string, int, int, Layout> ItemPictures()
    {
        var data = new TheoryData<string, int, int, Layout>();
        // Six codes with a picture and a border each for shape and hand make 24 rows. The names
        // come from the library's own functions, so a renamed sprite is still found.
        for (int code = 0; code < 6; code++)
        {
            data.Add(BuiltinAssets.Sprites.ShapePicture(code), 256, 256, Layout.Ring);
            data.Add(BuiltinAssets.Sprites.ShapeBorder(code), 256, 256, Layout.Ring);
            data.Add(BuiltinAssets.Sprites.HandPicture(code), 256, 256, Layout.Round);
            data.Add(BuiltinAssets.Sprites.HandBorder(code), 256, 256, Layout.Silhouette);
        }
        return data;
    }

    private static Sprite Get(string name) => LibraryFixture.Registry.Get<Sprite>(name);

    /// <summary>
    /// Rows are stored one after another with four bytes per pixel, alpha last: in a picture 64
    /// wide, pixel (2, 1) has its alpha at (64 + 2) * 4 + 3 = 267. An x beyond the width would read
    /// from the next row, so callers must stay in range.
    /// </summary>
    private static int Alpha(Texture t, int x, int y) => t.Rgba[(y * t.Width + x) * 4 + 3];

    [Theory]
    [MemberData(nameof(Icons))]
    [MemberData(nameof(ItemPictures))]
    public void Picture_has_its_size_and_shape(string name, int width, int height, Layout layout)
    {
        var t = Get(name).Texture;
        Assert.Equal((width, height), (t.Width, t.Height));
        int w = t.Width, h = t.Height;
        int opaque = 0;
        // Starts at the first alpha byte and steps a whole pixel at a time. A pixel counts as
        // opaque from 128 up, so soft edges count about half.
        for (int i = 3; i < t.Rgba.Length; i += 4) if (t.Rgba[i] > 127) opaque++;
        float share = opaque / (float)(w * h);
        int centre = Alpha(t, w / 2, h / 2);
        int[] corners = { Alpha(t, 0, 0), Alpha(t, w - 1, 0), Alpha(t, 0, h - 1), Alpha(t, w - 1, h - 1) };
        switch (layout)
        {
            case Layout.Round:
                Assert.True(centre > 200, $"{name}: centre alpha {centre}");
                Assert.All(corners, a => Assert.Equal(0, a));
                Assert.InRange(share, 0.15f, 0.9f);
                break;
            case Layout.Silhouette:
                // The upper limit meets the lower one for Round, so no centre value fits both. The
                // lower limit equals the opaque cutoff, so a half-clear interior still counts
                // towards the share.
                Assert.InRange(centre, 128, 200);
                Assert.All(corners, a => Assert.Equal(0, a));
                Assert.InRange(share, 0.15f, 0.9f);
                break;
            case Layout.Ring:
                Assert.True(centre < 30, $"{name}: centre alpha {centre}");
                Assert.All(corners, a => Assert.Equal(0, a));
                Assert.InRange(share, 0.1f, 0.8f);
                break;
            case Layout.Glyph:
                Assert.All(corners, a => Assert.Equal(0, a));
                // The centre is not probed here, since a line drawing may or may not pass through
                // it.
                Assert.InRange(share, 0.03f, 0.7f);
                break;
            case Layout.Filled:
                Assert.Equal(255, centre);
                // This pixel and the next lie one step in from the left and top edges, at their
                // middles, to show that the fill reaches the border and only the corners are cut.
                Assert.Equal(255, Alpha(t, 1, h / 2));
                Assert.Equal(255, Alpha(t, w / 2, 1));
                Assert.All(corners, a => Assert.True(a < 128, $"{name}: corner alpha {a}"));
                break;
            case Layout.Solid:
                Assert.Equal(w * h, opaque);
                break;
        }
    }

    [Theory]
    [InlineData("Dot")]
    [InlineData("SoftParticle")]
    [InlineData("Panel")]
    [InlineData("BarFill")]
    [InlineData("Ring")]
    [InlineData("Pointer")]
    [InlineData("Gear")]
    [InlineData("SoundOn")]
    [InlineData("SoundOff")]
    [InlineData("MusicOn")]
    [InlineData("MusicOff")]
    [InlineData("VibrationOn")]
    [InlineData("VibrationOff")]
    [InlineData("Retry")]
    public void Tintable_pictures_are_white_up_to_and_just_past_their_edges(string name)
    {
        // White wherever drawn, and the clear pixels bordering the drawing are white too, so a
        // filtered, tinted edge never darkens.
        var t = Get(name).Texture;
        for (int y = 0; y < t.Height; y++)
        {
            for (int x = 0; x < t.Width; x++)
            {
                // Near runs only for fully clear pixels. Those without a drawn neighbour are
                // skipped and may hold any colour, since blending adjacent pixels at an edge does
                // not reach them.
                if (Alpha(t, x, y) == 0 && !Near(t, x, y)) continue;
                int i = (y * t.Width + x) * 4;
                Assert.True(t.Rgba[i] >= 250 && t.Rgba[i + 1] >= 250 && t.Rgba[i + 2] >= 250, $"{name}: pixel ({x}, {y}) is not white");
            }
        }

        static bool Near(Texture t, int x, int y)
        {
            // Scans the 3 by 3 block around the pixel. Casting to uint turns -1 into a huge
            // number, so a single comparison rejects coordinates on either side of the picture.
            // The pixel itself is in the block but is clear here, so it cannot cause a match.
            for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                    if ((uint)(x + dx) < (uint)t.Width && (uint)(y + dy) < (uint)t.Height && Alpha(t, x + dx, y + dy) > 0) return true;
            return false;
        }
    }

    [Fact]
    public void Soft_particle_fades_steadily_from_centre_to_edge()
    {
        var t = Get("SoftParticle").Texture;
        // One above the largest byte value, so the first pixel passes whatever its alpha.
        int previous = 256;
        for (int x = t.Width / 2; x < t.Width; x++)
        {
            int a = Alpha(t, x, t.Height / 2);
            Assert.True(a <= previous, $"alpha rises at x = {x}");
            previous = a;
        }
        // The loop also accepts a flat row, since equal neighbours do not count as a rise. These
        // two limits, bright in the middle and faint near the edge, force a real fade.
        Assert.True(Alpha(t, t.Width / 2, t.Height / 2) > 240);
        Assert.True(Alpha(t, t.Width - 2, t.Height / 2) < 20);
    }

    [Theory]
    [InlineData(0, "Render_00", "Border_00")]
    [InlineData(1, "Render_01", "Border_01")]
    [InlineData(2, "Render_02", "Border_02")]
    [InlineData(3, "Render_03", "Border_03")]
    [InlineData(4, "Render_04", "Border_04")]
    [InlineData(5, "Render_05", "Border_05")]
    public void Item_pictures_carry_the_names_the_unlock_panel_reads_and_their_border_covers_them(int code, string render, string border)
    {
        foreach (var (picture, outline) in new[]
        {
            (Get(BuiltinAssets.Sprites.ShapePicture(code)), Get(BuiltinAssets.Sprites.ShapeBorder(code))),
            (Get(BuiltinAssets.Sprites.HandPicture(code)), Get(BuiltinAssets.Sprites.HandBorder(code))),
        })
        {
            // Name differs from the key passed to Get: the shape and hand pictures for code 0 are
            // separate sprites, yet both must be named Render_00.
            Assert.Equal(render, picture.Name);
            Assert.Equal(border, outline.Name);
            var p = picture.Texture;
            var b = outline.Texture;
            int uncovered = 0;
            // One index addresses the same pixel in both textures only because they are equal in
            // size, 256 by 256 in ItemPictures. The gap between the two limits ignores soft edges:
            // picture alpha 200 over border alpha 100 is not counted.
            for (int i = 3; i < p.Rgba.Length; i += 4) if (p.Rgba[i] > 160 && b.Rgba[i] < 64) uncovered++;
            // Up to 39 stray pixels out of 65,536 are accepted.
            Assert.True(uncovered < 40, $"{picture.Name}: {uncovered} pixels of the picture lie outside its border");
        }
    }

    [Fact]
    public void No_two_pictures_are_the_same()
    {
        var seen = new Dictionary<string, string>();
        foreach (var name in BuiltinAssets.Sprites.All)
        {
            // The hash is a short key for the whole pixel content, so only byte-for-byte copies
            // collide. Pictures that differ in one pixel count as different.
            var key = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(Get(name).Texture.Rgba));
            Assert.False(seen.TryGetValue(key, out var other), $"{name} is a copy of {other}");
            // Keeps the name with the hash so that a later copy can be reported together with the
            // sprite it repeats.
            seen[key] = name;
        }
    }
}
