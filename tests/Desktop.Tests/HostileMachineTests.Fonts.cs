/*
 * Tests the check a font must pass before the window loads it, and the fallback when it fails.
 * s_damagedFonts pairs each kind of damage with a function that makes the bytes and the text
 * expected in the answer. Its keys drive direct calls of TrueTypeFont.WindowProblem, and some of
 * them are also written to disk for the real build, which must still exit with 0 and print a
 * single warning. Most damage is done by building a valid test font, finding a field through its
 * table layout and overwriting it in place.
 */
using System.Buffers.Binary;
using Frostling.Desktop.Rendering;

namespace Frostling.Desktop.Tests;

/// <summary>
/// Damaged font files, from <c>--font</c> or as the system's font: checked before Raylib reads them
/// (its reader follows a damaged file's offsets off the end of it and crashes the game), and the
/// window falls back to the built-in font with one line.
/// </summary>
public partial class HostileMachineTests
{
    /// <summary>
    /// Ends the warning of a run with a window; a headless run ends it with text drawn as boxes
    /// instead.
    /// </summary>
    private const string Fallback = "the built-in font is used instead.";

    /// <summary>The test font with one kind of damage each, and what the check says about it.</summary>
    private static readonly Dictionary<string, (Func<byte[]> Make, string Says)> s_damagedFonts = new()
    {
        ["an empty file"] = (() => [], "it is too short for a font"),
        ["garbage"] = (() => Enumerable.Repeat((byte)0x5A, 256).ToArray(), "it is not a TrueType or OpenType font"),
        ["cut off in its table directory"] = (() => TestFont.Bytes()[..40], "its table directory (7 tables) runs past the end of the file"),
        ["cut off in its glyphs"] = (() => TestFont.Bytes()[..(TestFont.Build().Tables["glyf"].Offset + 20)], "the table 'glyf' runs past the end of the file"),
        ["a table far past the end"] = (() => Damaged((data, t) => PutU32(data, Record(data, "glyf") + 8, 0x7FFFFF00)), "the table 'glyf' runs past the end of the file"),
        ["a directory of 65535 tables"] = (() => Damaged((data, t) => PutU16(data, 4, 0xFFFF)), "its table directory (65535 tables) runs past the end of the file"),
        ["no maxp table"] = (() => Damaged((data, t) => data[Record(data, "maxp") + 3] = (byte)'q'), "it has no 'maxp' table"),
        ["a table named twice"] = (() => Damaged((data, t) => System.Text.Encoding.ASCII.GetBytes("head").CopyTo(data, Record(data, "hhea"))), "its table directory names 'head' twice"),
        ["a glyph far outside its table"] = (() => Damaged((data, t) => PutU32(data, t["loca"].Offset + 4 * 2, 0x40000000)), "lies outside the glyph table"),
        ["a glyph made of itself"] = (() => Damaged((data, t) => PutU16(data, GlyphAt(data, t, 6) + 12, 6)), "glyph 6 nests its parts too deeply (or refers to itself)"),
        ["parts nesting without end"] = (() => TestFont.Build(partsWithoutEnd: true).Data, "is put together from too many parts"),
        ["a character mapped past the last glyph"] = (() => Damaged((data, t) => PutU16(data, Cmap4(t) + 16 + 4 * 7 + 2 * 3, 0x7000 - 'I')), "its character map gives U+0049 the glyph 28672, past its last (8 glyphs)"),
        ["a character map search sent off its table"] = (() => Damaged((data, t) => PutU16(data, Cmap4(t) + 12, 0xFFFE)), "runs past its table"),
        ["a negative advance"] = (() => Damaged((data, t) => PutU16(data, t["hmtx"].Offset + 4 * 1, 0x8000)), "glyph 1 has an advance that cannot be (-32768 units)"),
        ["a line without height"] = (() => Damaged((data, t) => PutU16(data, t["hhea"].Offset + 6, 800)), "its line has no height"),
        ["a glyph box thousands of pixels wide"] = (() => Damaged((data, t) => PutU16(data, GlyphAt(data, t, 2) + 6, 32767)), "glyph 2 has a box that cannot be (100, 0) to (32767, 700)"),
        ["a font collection"] = (() => Damaged((data, t) => PutU32(data, 0, 0x74746366 /* ttcf */)), "it is a font collection, which the window cannot load"),
        ["CFF: its table moved onto other data"] = (() => DamagedCff((data, t) =>
        {
            // A table record keeps its offset at +8 and its length at +12. Pointing both at cmap
            // keeps the table inside the file, so the bounds check passes. A cmap table starts
            // with version 0, so it is the CFF version that fails.
            PutU32(data, Record(data, "CFF ") + 8, (uint)t["cmap"].Offset);
            PutU32(data, Record(data, "CFF ") + 12, (uint)t["cmap"].Length);
        }), "its CFF table is not version 1"),
        ["CFF: fewer charstrings than glyphs"] = (() => DamagedCff((data, t) => PutU16(data, t["maxp"].Offset + 4, 9)), "its CFF table has 8 charstrings for 9 glyphs"),
        ["CFF: charstrings far past the table"] = (() => DamagedCff((data, t) => PutU32(data, t["CFF "].Offset + TestFont.CffCharStringsOperand + 1, 0x7FFFFFF0)), "its CFF charstrings entry points outside the table"),
    };

    /// <summary>
    /// Only the names are theory data; the tests look up the rest by name, so no font is built
    /// before its case runs.
    /// </summary>
    public static TheoryData<string> DamagedFonts => new(s_damagedFonts.Keys);

    [Theory]
    [MemberData(nameof(DamagedFonts))]
    public void The_window_s_font_check_refuses_a_damaged_font_and_says_why(string damage)
    {
        var (make, says) = s_damagedFonts[damage];
        string? problem = TrueTypeFont.WindowProblem(make(), UiFont.Codepoints());
        // Some expected texts leave out a varying start, such as which glyph lies outside the
        // glyph table, so this looks for a part of the answer. A null answer means the font was
        // accepted.
        Assert.True(problem is not null && problem.Contains(says, StringComparison.Ordinal), $"{damage}: {problem ?? "accepted"}");
    }

    /// <summary>
    /// The two built fonts are always tested. The system's regular and bold fonts join only where
    /// FontLocator finds them, so the number of cases depends on the machine.
    /// </summary>
    public static TheoryData<string> SoundFonts
    {
        get
        {
            var fonts = new TheoryData<string> { "the test font", "the test font with CFF outlines" };
            foreach (bool bold in new[] { false, true })
            {
                if (FontLocator.Find(bold) is { } path) fonts.Add(path);
            }
            return fonts;
        }
    }

    [Theory]
    [MemberData(nameof(SoundFonts))]
    public void The_window_s_font_check_accepts_a_sound_font(string font)
    {
        byte[] data = font switch
        {
            "the test font" => TestFont.Bytes(),
            "the test font with CFF outlines" => TestFont.BuildCff().Data,
            _ => File.ReadAllBytes(font),
        };
        Assert.Null(TrueTypeFont.WindowProblem(data, UiFont.Codepoints()));
    }

    /// <summary>The damaged fonts that crashed the window (or hung it), and the kinds of file that are no font file at all.</summary>
    public static TheoryData<string> FontsForTheWindow => new()
    {
        "cut off in its glyphs", "a table far past the end", "a directory of 65535 tables", "a glyph far outside its table",
        "a glyph made of itself", "a negative advance", "a character mapped past the last glyph", "garbage", "an empty file",
        "a named pipe", "/dev/zero",
    };

    /// <summary>
    /// A name must be a key of s_damagedFonts or one of the two special files in the switch below.
    /// Any other name would leave the path without a file and test a missing font instead.
    /// </summary>
    [WindowTheory]
    [MemberData(nameof(FontsForTheWindow))]
    public void A_damaged_font_given_to_the_window_falls_back_to_the_built_in_font_with_one_line(string damage)
    {
        using var dir = new TempFolder();
        string font = damage switch
        {
            "/dev/zero" => "/dev/zero",
            "a named pipe" => MakeFifo(dir.Combine("font.ttf")),
            _ => dir.Combine("font.ttf"),
        };
        // The pipe and the device are not in the dictionary, so nothing is written to them;
        // opening the pipe for writing would block until something reads it.
        if (s_damagedFonts.TryGetValue(damage, out var d)) File.WriteAllBytes(font, d.Make());

        var result = RunWindowWithFont(dir, ["--font", font]);

        Assert.True(result.ExitCode == 0, $"{damage}: exit {result.ExitCode}\n{result.Output}");
        // Single fails on no match as well as on two, so the warning must appear and must not be
        // repeated.
        var line = Assert.Single(result.Output.Split('\n'), l => l.Contains("UI font", StringComparison.Ordinal));
        // The reason after the path is left open here, as its wording is covered by the direct
        // check.
        Assert.StartsWith($"warning: No usable UI font ({font} ", line);
        Assert.EndsWith(Fallback, line.TrimEnd());
        Assert.DoesNotContain("   at ", result.Output);
    }

    [LinuxTheory]
    [InlineData("a named pipe")]
    [InlineData("/dev/zero")]
    public void A_font_that_is_no_regular_file_is_refused_by_a_headless_run_with_one_line(string what)
    {
        using var dir = new TempFolder();
        string font = what == "a named pipe" ? MakeFifo(dir.Combine("font.ttf")) : what;
        // Headless runs read the font at their first screenshot.
        string replay = dir.File("replay.txt", "wait 0.1\nscreenshot shot.png\nquit\n");
        var result = RealBuild.Run(["--headless", "--replay", replay, "--data-dir", dir.Combine("data"), "--assets", RealBuild.FixtureAssets, "--font", font], window: false, timeoutSeconds: HangSeconds);
        Assert.True(result.ExitCode == 0, $"{what}: exit {result.ExitCode}\n{result.Output}");
        var line = Assert.Single(result.Output.Split('\n'), l => l.Contains("UI font", StringComparison.Ordinal));
        Assert.Equal($"warning: No usable UI font ({font} cannot be used: it is {(what == "/dev/zero" ? "a character device" : "a named pipe (FIFO)")}, not a regular file); headless screenshots draw text as boxes.", line.TrimEnd());
        Assert.True(File.Exists(dir.Combine("shot.png")));
    }

    [WindowTheory]
    [InlineData("a damaged system font")]
    [InlineData("a named pipe as the system font")]
    public void A_damaged_system_font_falls_back_to_the_built_in_font_with_one_line(string what)
    {
        using var dir = new TempFolder();
        // Broken.ttf lies beside the fonts folder, not in it, so fontconfig does not index it and
        // only the edit rule below leads to it.
        string broken = what == "a named pipe as the system font" ? MakeFifo(dir.Combine("Broken.ttf")) : dir.Combine("Broken.ttf");
        if (what == "a damaged system font") File.WriteAllBytes(broken, TestFont.Bytes()[..(TestFont.Build().Tables["glyf"].Offset + 20)]);
        // A fontconfig of the test's own: one sound font to match, whose file it then names as the damaged one,
        // as a system whose font file was damaged after fontconfig indexed it would.
        Directory.CreateDirectory(dir.Combine("fonts"));
        TestFont.Write(dir, "fonts/Sound.ttf");
        // Rules with the target "font" are applied after matching, so the sound font is chosen
        // first and its file name replaced afterwards. The cache folder is also the test's own.
        string config = dir.File("fonts.conf", $"""
            <?xml version="1.0"?>
            <!DOCTYPE fontconfig SYSTEM "fonts.dtd">
            <fontconfig>
              <dir>{dir.Combine("fonts")}</dir>
              <cachedir>{dir.Combine("cache")}</cachedir>
              <match target="font"><edit name="file" mode="assign"><string>{broken}</string></edit></match>
            </fontconfig>
            """);

        // Without --font the game has to ask the system, and FONTCONFIG_FILE puts this
        // configuration in place of the machine's.
        var result = RunWindowWithFont(dir, [], env => env["FONTCONFIG_FILE"] = config);

        Assert.True(result.ExitCode == 0, $"{what}: exit {result.ExitCode}\n{result.Output}");
        var line = Assert.Single(result.Output.Split('\n'), l => l.Contains("UI font", StringComparison.Ordinal));
        // The broken path in the warning also proves that the rewritten answer was used, not some
        // font of the machine.
        Assert.StartsWith($"warning: No usable UI font ({broken} ", line);
        Assert.EndsWith(Fallback, line.TrimEnd());
    }

    [WindowTheory]
    [InlineData("the test font with CFF outlines")]
    public void A_sound_font_with_CFF_outlines_is_used_by_the_window(string font)
    {
        using var dir = new TempFolder();
        string path = dir.Combine("font.otf");
        File.WriteAllBytes(path, TestFont.BuildCff().Data);
        var result = RunWindowWithFont(dir, ["--font", path]);
        Assert.True(result.ExitCode == 0, $"{font}: exit {result.ExitCode}\n{result.Output}");
        // Silence is the proof: a refused font would bring the warning that contains "UI font".
        Assert.DoesNotContain("UI font", result.Output);
    }

    /// <summary>
    /// Runs the game in a window for 0.2 seconds until the replay quits, so exit code 0 means it
    /// got through with whichever font it had. An empty fontOption leaves the choice to the system.
    /// </summary>
    private static RealBuild.Result RunWindowWithFont(TempFolder dir, string[] fontOption, Action<IDictionary<string, string?>>? environment = null)
    {
        string replay = dir.File("replay.txt", "wait 0.2\nquit\n");
        return RealBuild.Run(["--replay", replay, "--data-dir", dir.Combine("data"), "--assets", RealBuild.FixtureAssets, .. fontOption], window: true, environment, HangSeconds);
    }

    // ---------------------------------------------------------------- damage

    private static byte[] Damaged(Action<byte[], Dictionary<string, (int Offset, int Length)>> damage)
    {
        // The edit is made in place, so the table layout still describes the font before the
        // damage, and the checksums are not brought up to date.
        var layout = TestFont.Build();
        damage(layout.Data, layout.Tables);
        return layout.Data;
    }

    private static byte[] DamagedCff(Action<byte[], Dictionary<string, (int Offset, int Length)>> damage)
    {
        var layout = TestFont.BuildCff();
        damage(layout.Data, layout.Tables);
        return layout.Data;
    }

    /// <summary>Where the table directory's record for <paramref name="tag"/> starts.</summary>
    private static int Record(byte[] data, string tag)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
        for (int i = 0; i < count; i++)
        {
            // The directory follows a 12-byte header and has 16 bytes per table: tag, then
            // checksum, offset and length at +4, +8 and +12. The third record (i = 2) starts at
            // 44. With 7 tables the directory ends at 124, so a file cut at 40 bytes loses most of
            // it.
            int at = 12 + 16 * i;
            if (System.Text.Encoding.ASCII.GetString(data, at, 4) == tag) return at;
        }
        // A mistyped tag fails here instead of damaging some other bytes.
        throw new ArgumentException($"no table '{tag}'");
    }

    /// <summary>Where glyph <paramref name="glyph"/>'s data starts (the test font's loca is long).</summary>
    private static int GlyphAt(byte[] data, Dictionary<string, (int Offset, int Length)> t, int glyph)
        => t["glyf"].Offset + (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(t["loca"].Offset + 4 * glyph));

    /// <summary>Where the test font's one character map subtable (format 4, 7 segments) starts: after the cmap header and its one record.</summary>
    private static int Cmap4(Dictionary<string, (int Offset, int Length)> t) => t["cmap"].Offset + 12;

    /// <summary>
    /// The cast keeps the low 16 bits, so 0x8000 is stored unchanged and reads as -32768 in a
    /// signed field such as the checked advance. The character map case stores 0x7000 - 73 as a
    /// segment's delta; adding the code of 'I', 73, gives glyph 28672.
    /// </summary>
    private static void PutU16(byte[] data, int at, int value) => BinaryPrimitives.WriteUInt16BigEndian(data.AsSpan(at), (ushort)value);

    /// <summary>
    /// Fonts store numbers with the highest byte first, so 0x74746366 puts the letters ttcf at the
    /// start of the file. An offset such as 0x7FFFFF00 is still positive as an int, but adding a
    /// length of 256 or more to it would overflow one.
    /// </summary>
    private static void PutU32(byte[] data, int at, uint value) => BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(at), value);
}
