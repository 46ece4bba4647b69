/*
 * Tests the append-only record journal: exact round trips, durability at the end of a frame or on
 * Quit, recovery from torn or damaged files, and the JSON export. Tests of the file open the
 * journal by name through an engine's preferences, let RunFrame write it, and open it again from
 * another engine on the same folder. The recovery tests start from WriteSample, which gives a good
 * file and the offset where each record ends, then cut or alter those bytes and write them back
 * before a new engine opens them. The samples are shared, and their order matters to the slices
 * and offsets used.
 */
using System.Text.Json;
using Frostling.Engine;

namespace Frostling.Engine.Tests.Prefs;

public sealed class RecordJournalTests : IDisposable
{
    /// <summary>
    /// A fixed time, used both as the engine's clock and as an explicit record time, so that times
    /// can be compared exactly.
    /// </summary>
    private static readonly DateTime Clock = new(2026, 12, 23, 1, 2, 3, DateTimeKind.Utc);
    private readonly StoreFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The journal opened as "analytics" lives in the store's folder under that name plus
    /// ".journal".
    /// </summary>
    private string JournalPath => Path.Combine(_folder.Dir, "analytics.journal");

    /// <summary>
    /// Covers the three value kinds, empty names and lists, extreme dates and the three DateTime
    /// kinds. The second time ends in 678 ms plus 9 ticks, .6780009 s, so rounding to milliseconds
    /// would show. Small takes the first four records, so reordering them also changes the recovery
    /// tests.
    /// </summary>
    private static readonly JournalRecord[] Sample =
    [
        new("Splash_Screen", [new("Splash_View", "Viewed")], Clock),
        new("Level_Start", [new("Level", 1)], new DateTime(2026, 1, 2, 3, 4, 5, 678, DateTimeKind.Local).AddTicks(9)),
        new("ad_impression",
        [
            new("ad_platform", "AppLovin"),
            new("value", 0.000123456789012345),
            new("currency", "USD"),
            new("minus zero", -0.0),
            new("not a number", double.NaN),
            new("infinite", double.PositiveInfinity),
            new("big", long.MinValue),
        ], new DateTime(1, 1, 1, 0, 0, 0, DateTimeKind.Unspecified)),
        new("", [], DateTime.MaxValue),
        new("text \u2744 \U0001F369 \"quoted\" \\ \n\t\u0001 \uD800", [new("", ""), new("long", new string('z', 70_000))], Clock),
    ];

    [Fact]
    public void Records_appended_in_frames_survive_a_restart_exactly_and_only_from_the_end_of_their_frame()
    {
        var runtime = _folder.Start(() => Clock);
        var journal = runtime.Preferences.OpenJournal("analytics");
        // Opening the same name twice gives the same object, so callers in one engine share one
        // list of records.
        Assert.Same(journal, runtime.Preferences.OpenJournal("analytics"));

        foreach (var r in Sample[..2]) journal.Append(r.Name, r.Parameters, r.Time);
        runtime.RunFrame(0.02f);
        foreach (var r in Sample[2..]) journal.Append(r.Name, r.Parameters, r.Time);
        // The last three records are appended but their frame has not ended, so a second engine
        // sees only the first two.
        Assert.Equal(Sample[..2], StoreFolder.Start(_folder.Dir).Preferences.OpenJournal("analytics").Records);
        runtime.RunFrame(0.02f);

        var reopened = _folder.Start(() => Clock);
        Assert.Equal(Sample, reopened.Preferences.OpenJournal("analytics").Records);
        Assert.Equal(Sample, journal.Records);
        Assert.Empty(reopened.Log.Warnings());
    }

    [Fact]
    public void Append_without_a_time_uses_the_clock_and_quit_makes_it_durable()
    {
        var runtime = _folder.Start(() => Clock);
        runtime.Preferences.OpenJournal("analytics").Append("Game_Exit", new RecordParameter("Exit", "Exited"));
        runtime.Quit();

        // This engine gets no fixed clock, so a time equal to Clock can only have been read from
        // the file.
        var record = Assert.Single(_folder.Start().Preferences.OpenJournal("analytics").Records);
        Assert.Equal(new JournalRecord("Game_Exit", [new("Exit", "Exited")], Clock), record);
    }

    /// <summary>The sample without its long text, small enough to cut at every byte.</summary>
    private static readonly JournalRecord[] Small = [.. Sample[..4], new("Level_End", [new("Level", 3), new("Note", "\u2744 \uD800")], Clock)];

    /// <summary>Writes the small sample as a journal file and returns its bytes and where each record ends.</summary>
    private (byte[] File, long[] Ends) WriteSample()
    {
        var runtime = _folder.Start();
        var journal = runtime.Preferences.OpenJournal("analytics");
        var ends = new List<long>();
        foreach (var r in Small)
        {
            journal.Append(r.Name, r.Parameters, r.Time);
            // One frame per record makes the file length after it the end of that record.
            // Appending them all in one frame would give a single length.
            runtime.RunFrame(0.02f);
            ends.Add(new FileInfo(JournalPath).Length);
        }
        return (File.ReadAllBytes(JournalPath), ends.ToArray());
    }

    [Fact]
    public void A_file_cut_short_at_any_byte_keeps_every_whole_record_and_drops_the_torn_one()
    {
        var (file, ends) = WriteSample();
        // Stops one byte short of the full file, which would not be a cut. Each pass overwrites
        // the file, which also removes the "after" record added by the pass before.
        for (int length = 0; length < file.Length; length++)
        {
            File.WriteAllBytes(JournalPath, file[..length]);
            var runtime = _folder.Start(() => Clock);
            var journal = runtime.Preferences.OpenJournal("analytics");

            // A record counts when its last byte is present: a cut exactly at ends[1] keeps two
            // records, and one byte less keeps one.
            int whole = ends.Count(e => e <= length);
            Assert.True(Small[..whole].SequenceEqual(journal.Records), $"cut at {length}");
            // A file cut at one of these points looks complete, either a bare header or a header
            // with whole records, so no warning is due. An empty file lacks its header and does
            // warn.
            bool onBoundary = length == RecordJournal.HeaderSize || ends.Contains(length);
            if (onBoundary)
            {
                Assert.Empty(runtime.Log.Warnings());
                continue;
            }
            Assert.Contains("incomplete record", Assert.Single(runtime.Log.Warnings()));
            // A torn end is what an interrupted append leaves, so it is trimmed in place and not
            // set aside as damage.
            Assert.Empty(_folder.SetAside("analytics.journal"));

            // Appending goes on right after the last whole record.
            journal.Append("after", [new("n", length)], Clock);
            runtime.RunFrame(0.02f);
            var again = StoreFolder.Start(_folder.Dir).Preferences.OpenJournal("analytics").Records;
            // Finding the new record directly after the whole ones shows that no torn bytes were
            // left between them to stop the reader.
            Assert.Equal(whole + 1, again.Count);
            Assert.Equal("after", again[^1].Name);
        }
    }

    [Fact]
    public void Damage_inside_the_file_sets_it_aside_and_keeps_the_records_before_it()
    {
        var (file, ends) = WriteSample();
        var damaged = (byte[])file.Clone();
        // ends[1] is where the second record stops, so the offset falls in the third. XOR flips
        // one bit, which changes the byte whatever it held, and the file keeps its length.
        damaged[ends[1] + 20] ^= 0x10;   // inside the third record
        File.WriteAllBytes(JournalPath, damaged);

        var runtime = _folder.Start(() => Clock);
        var journal = runtime.Preferences.OpenJournal("analytics");
        // The fourth and fifth records are dropped too, although their own bytes are unchanged:
        // reading stops at the first bad record.
        Assert.Equal(Small[..2], journal.Records);
        string warning = Assert.Single(runtime.Log.Warnings());
        Assert.Contains("checksum", warning);
        string aside = Assert.Single(_folder.SetAside("analytics.journal"));
        Assert.Contains(aside, warning);
        // The file set aside keeps the damaged bytes as they were, so the dropped records are not
        // lost from the disk.
        Assert.Equal(damaged, File.ReadAllBytes(aside));

        runtime.RunFrame(0.02f);
        // By now the journal file holds just the two kept records, so this start has nothing to
        // warn about.
        var reopened = _folder.Start();
        Assert.Equal(Small[..2], reopened.Preferences.OpenJournal("analytics").Records);
        Assert.Empty(reopened.Log.Warnings());
    }

    [Theory]
    [InlineData("foreign header")]
    [InlineData("impossible length")]
    public void A_file_that_is_not_a_journal_is_set_aside_whole(string damage)
    {
        var (file, _) = WriteSample();
        // XOR with 0xFF changes the fourth header byte whatever its value. The other case leaves
        // the header intact and alters the fourth byte of the first record, so both fail before
        // any record can be kept.
        if (damage == "foreign header") file[3] ^= 0xFF;
        else file[RecordJournal.HeaderSize + 3] = 0x7F;
        File.WriteAllBytes(JournalPath, file);

        var runtime = _folder.Start(() => Clock);
        Assert.Empty(runtime.Preferences.OpenJournal("analytics").Records);
        Assert.Single(runtime.Log.Warnings());
        // The array was altered in place, so this compares the file set aside with the damaged
        // bytes and not with the good ones.
        Assert.Equal(file, File.ReadAllBytes(Assert.Single(_folder.SetAside("analytics.journal"))));
    }

    [Fact]
    public void A_journal_whose_folder_cannot_be_made_keeps_its_records_in_memory_with_one_warning()
    {
        // A regular file stands where a parent folder is needed, so creating "sub" under it fails
        // even for root, whom folder permissions would not stop.
        string blocker = Path.Combine(_folder.Dir, "file");
        File.WriteAllText(blocker, "x");
        var log = new EngineLog();
        var journal = RecordJournal.Open(Path.Combine(blocker, "sub"), "analytics.journal", log);
        for (int i = 0; i < 4; i++)
        {
            journal.Append("Level_Start", [new("Level", i)], Clock);
            // The journal is opened without an engine, so the test ends each frame itself. Four
            // frames and a flush give it several chances to repeat the warning.
            journal.EndOfFrame();
        }
        journal.Flush();

        Assert.Equal(4, journal.Records.Count);
        Assert.False(journal.SavesToDisk);
        Assert.Single(log.Warnings());
    }

    [Fact]
    public void The_export_is_valid_json_holding_every_record()
    {
        var journal = RecordJournal.InMemory();
        foreach (var r in Sample) journal.Append(r.Name, r.Parameters, r.Time);
        string path = Path.Combine(_folder.Dir, "export.json");
        journal.ExportJson(path);

        // Parse throws on malformed JSON, so this line is the validity check.
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var records = doc.RootElement.EnumerateArray().ToArray();
        Assert.Equal(Sample.Length, records.Length);
        for (int i = 0; i < Sample.Length; i++)
        {
            AssertJsonText(Sample[i].Name, records[i].GetProperty("name"));
            // The sample time with 9 extra ticks passes only if the export writes all seven
            // decimals of the second.
            Assert.Equal(Sample[i].Time, records[i].GetProperty("time").GetDateTime());
            var parameters = records[i].GetProperty("parameters").EnumerateArray().ToArray();
            Assert.Equal(Sample[i].Parameters.Count, parameters.Length);
            for (int j = 0; j < parameters.Length; j++)
            {
                var expected = Sample[i].Parameters[j];
                var p = parameters[j];
                AssertJsonText(expected.Name, p.GetProperty("name"));
                var value = p.GetProperty("value");
                switch (expected.Value.Kind)
                {
                    case RecordValueKind.Integer:
                        Assert.Equal("integer", p.GetProperty("type").GetString());
                        Assert.Equal(expected.Value.AsInteger, value.GetInt64());
                        break;
                    case RecordValueKind.Double:
                        Assert.Equal("double", p.GetProperty("type").GetString());
                        // JSON has no number for NaN or infinity, so those values arrive as
                        // strings and are parsed with the invariant culture. Comparing bits then
                        // also keeps -0.0 distinct from 0.0.
                        double d = value.ValueKind == JsonValueKind.String ? double.Parse(value.GetString()!, System.Globalization.CultureInfo.InvariantCulture) : value.GetDouble();
                        Assert.Equal(BitConverter.DoubleToInt64Bits(expected.Value.AsDouble), BitConverter.DoubleToInt64Bits(d));
                        break;
                    default:
                        Assert.Equal("string", p.GetProperty("type").GetString());
                        AssertJsonText(expected.Value.AsString, value);
                        break;
                }
            }
        }
    }

    /// <summary>
    /// Unpaired surrogates are not text a JSON reader will return, so for those the escape itself is checked.
    /// </summary>
    private static void AssertJsonText(string expected, JsonElement element)
    {
        // The raw text is compared case-sensitively, so the escape has to use lower-case hex
        // digits.
        if (expected.Contains('\uD800')) Assert.Contains("\\ud800", element.GetRawText());
        else Assert.Equal(expected, element.GetString());
    }
}
