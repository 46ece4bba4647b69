/*
 * Feeds a preference store damaged files and folders it cannot use, then checks what the store
 * holds, which files remain and what was logged. The constructor saves two real generations and
 * keeps their bytes; tests cut, flip or rewrite those bytes, put them back with ReopenWith and
 * compare the result through State and AssertSetAside. Content errors that a checksum would
 * otherwise hide go through Mutate, which ends in Reseal. The tests share the folder and the two
 * byte arrays set up by the constructor, so they work on copies or slices and leave the arrays as
 * they were.
 */
using System.Buffers.Binary;
using System.Runtime.Versioning;
using Frostling.Engine;

namespace Frostling.Engine.Tests.Prefs;

/// <summary>
/// Whatever is wrong with the file, a reopened store holds a complete earlier state, the bad file is set
/// aside (never deleted) and one warning names it.
/// </summary>
public sealed class PreferenceDamageTests : IDisposable
{
    /// <summary>
    /// Fixed so that the name of a set-aside file can be predicted: this moment becomes the suffix
    /// 20261223T010203.
    /// </summary>
    private static readonly DateTime Clock = new(2026, 12, 23, 1, 2, 3, DateTimeKind.Utc);
    private readonly StoreFolder _folder = new();
    private readonly byte[] _older;   // a valid file: Coins 100, Render 0.5, Shapes "111111"
    private readonly byte[] _newer;   // a valid file: Coins 140, Render 0.25, Shapes "111111", Hand 2

    /// <summary>
    /// Two frames are needed because a save turns the previous main file into the backup. After the
    /// second frame the backup holds the first frame's state and the main file the second's, so
    /// both arrays are files the store wrote itself.
    /// </summary>
    public PreferenceDamageTests()
    {
        var runtime = _folder.Start();
        runtime.Preferences.SetInt("Coins", 100);
        runtime.Preferences.SetFloat("Render", 0.5f);
        runtime.Preferences.SetString("Shapes", "111111");
        runtime.RunFrame(0.02f);
        runtime.Preferences.SetInt("Coins", 140);
        runtime.Preferences.SetFloat("Render", 0.25f);
        runtime.Preferences.SetInt("Hand", 2);
        runtime.RunFrame(0.02f);
        _older = File.ReadAllBytes(_folder.Backup);
        _newer = File.ReadAllBytes(_folder.Main);
    }

    public void Dispose() => _folder.Dispose();

    /// <summary>The keys present and the values of the keys these files use, each read with its own type.</summary>
    private static string State(PreferenceStore p) =>
        $"{string.Join(",", p.Keys)}|{p.GetInt("Coins", -1)}|{p.GetFloat("Render", -1)}|{p.GetString("Shapes", "-")}|{p.GetInt("Hand", -1)}";

    /// <summary>
    /// What State gives when no key is present: an empty key list followed by the fallbacks, so
    /// "|-1|-1|-|-1".
    /// </summary>
    private static readonly string Empty = State(PreferenceStore.InMemory());

    /// <summary>
    /// The expected text comes from loading the older bytes as the main file of a separate
    /// temporary folder, so reading this property leaves the files under test alone. Hand is absent
    /// from that file and shows up as -1.
    /// </summary>
    private string OlderState
    {
        get
        {
            using var f = new StoreFolder();
            File.WriteAllBytes(f.Main, _older);
            return State(f.Start().Preferences);
        }
    }

    /// <summary>Puts <paramref name="main"/> (and the older file as backup, if asked) in place and reopens.</summary>
    private EngineRuntime ReopenWith(byte[] main, bool withBackup)
    {
        // Clears files left by the constructor or by an earlier pass of a loop. A leftover
        // set-aside file would break the single-file check and, with the clock fixed, push the
        // next one to a numbered name.
        foreach (var f in Directory.GetFiles(_folder.Dir)) File.Delete(f);
        File.WriteAllBytes(_folder.Main, main);
        if (withBackup) File.WriteAllBytes(_folder.Backup, _older);
        return _folder.Start(() => Clock);
    }

    /// <summary>The damaged main file was renamed aside unchanged and one warning named it and the outcome.</summary>
    private void AssertSetAside(EngineRuntime runtime, byte[] damaged, bool withBackup, string? reason = null)
    {
        // Exactly one file may be set aside, under the plain stamped name, so this helper suits a
        // folder that held no earlier set-aside file for the main name.
        string aside = Assert.Single(_folder.SetAside());
        Assert.Equal(_folder.Main + ".damaged-20261223T010203", aside);
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        string warning = Assert.Single(runtime.Log.Warnings());
        Assert.Contains(_folder.Main, warning);
        Assert.Contains(aside, warning);
        if (reason is not null) Assert.Contains(reason, warning);
        Assert.Contains(withBackup ? "starting from the backup" : "starting with no saved preferences", warning);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_file_cut_short_at_any_byte_falls_back_to_the_backup_or_to_empty(bool withBackup)
    {
        string expected = withBackup ? OlderState : Empty;
        // Starts at 0, the empty file, and stops one byte short of the full length, because the
        // whole file is valid and would not be set aside.
        for (int length = 0; length < _newer.Length; length++)
        {
            var cut = _newer[..length];
            var runtime = ReopenWith(cut, withBackup);

            Assert.True(expected == State(runtime.Preferences), $"cut at {length}: {State(runtime.Preferences)}");
            AssertSetAside(runtime, cut, withBackup);
        }
    }

    [Fact]
    public void Every_single_bit_flip_is_caught()
    {
        string expected = OlderState;
        // Walks the file bit by bit: bit 13, for example, is byte 1 with mask 1 << 5. The checksum
        // covers the bytes from offset 8 except its own field, so flips in the first eight bytes
        // have to be caught by the comparison with the magic.
        for (int bit = 0; bit < _newer.Length * 8; bit++)
        {
            var flipped = (byte[])_newer.Clone();
            flipped[bit / 8] ^= (byte)(1 << (bit % 8));
            var runtime = ReopenWith(flipped, withBackup: true);

            Assert.True(expected == State(runtime.Preferences), $"bit {bit}: {State(runtime.Preferences)}");
            AssertSetAside(runtime, flipped, withBackup: true);
        }
    }

    [Fact]
    public void Random_bytes_of_many_lengths_are_caught()
    {
        // The fixed seed makes a failing run repeatable.
        var random = new Random(20261223);
        // 19, 20 and 21 sit just below, at and just above the header size: 8 bytes of magic, 4 of
        // version, 4 of length and 4 of checksum.
        foreach (int length in new[] { 1, 19, 20, 21, 64, _newer.Length, 4096 })
        {
            for (int attempt = 0; attempt < 20; attempt++)
            {
                var noise = new byte[length];
                random.NextBytes(noise);
                if (attempt % 2 == 0 && length >= 8) "FROSTPRF"u8.CopyTo(noise);   // even with the right magic
                var runtime = ReopenWith(noise, withBackup: true);

                Assert.Equal(OlderState, State(runtime.Preferences));
                AssertSetAside(runtime, noise, withBackup: true);
            }
        }
    }

    /// <summary>Files whose checksum is right but whose content is not a store this version can read.</summary>
    public static TheoryData<string, string> SealedButWrong => new()
    {
        { "unknown value type", "unknown type 9" },
        { "newer format version", "unknown format version 2" },
        { "foreign magic", "does not start with the preference header" },
        { "duplicate key", "appears twice" },
        { "stray bytes", "stray bytes" },
        { "too many entries", "cannot fit" },
        { "text runs past the end", "claims" },
    };

    [Theory]
    [MemberData(nameof(SealedButWrong))]
    public void A_well_sealed_file_with_impossible_content_is_set_aside(string mutation, string reason)
    {
        var file = Mutate(mutation);
        var runtime = ReopenWith(file, withBackup: true);

        Assert.Equal(OlderState, State(runtime.Preferences));
        // Passing the reason matters here: the warning must name the specific content error, so a
        // file rejected merely for a bad checksum would fail the test.
        AssertSetAside(runtime, file, withBackup: true, reason);
    }

    [Fact]
    public void A_header_whose_length_disagrees_with_the_file_is_caught()
    {
        var file = (byte[])_newer.Clone();
        // Offset 12 holds the content length, here written one too small. The checksum is left
        // stale as well, yet the warning has to speak of the length, so that mismatch must be the
        // one reported.
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(12), (uint)(file.Length - PreferenceStore.HeaderSize - 1));
        var runtime = ReopenWith(file, withBackup: false);

        Assert.Equal(Empty, State(runtime.Preferences));
        AssertSetAside(runtime, file, withBackup: false, "promises");
    }

    [Fact]
    public void An_empty_file_is_set_aside_and_named_as_empty()
    {
        var runtime = ReopenWith([], withBackup: true);

        Assert.Equal(OlderState, State(runtime.Preferences));
        AssertSetAside(runtime, [], withBackup: true, "empty");
    }

    [Fact]
    public void After_recovering_from_the_backup_the_main_file_is_restored_and_later_opens_are_quiet()
    {
        // Thirty bytes keep the whole header but only ten bytes of content.
        var runtime = ReopenWith(_newer[..30], withBackup: true);
        // No preference is changed before this frame, so the main file must come back from the
        // recovered state alone, byte for byte equal to the older file.
        runtime.RunFrame(0.02f);

        var again = _folder.Start(() => Clock);
        Assert.Equal(OlderState, State(again.Preferences));
        Assert.Empty(again.Log.Warnings());
        Assert.Equal(_older, File.ReadAllBytes(_folder.Main));
        Assert.Single(_folder.SetAside());
    }

    [Fact]
    public void A_damaged_backup_is_set_aside_too_and_names_never_collide()
    {
        // The folder is deliberately not cleared between rounds and the clock stands still, so
        // each round wants a name that is already taken. The first file gets the plain stamp and
        // the third ends in -3, with the earlier ones still there.
        for (int round = 1; round <= 3; round++)
        {
            File.WriteAllBytes(_folder.Main, _newer[..25]);
            File.WriteAllBytes(_folder.Backup, _older[..26]);
            var runtime = _folder.Start(() => Clock);

            Assert.Empty(runtime.Preferences.Keys);
            string warning = Assert.Single(runtime.Log.Warnings());
            Assert.Contains(_folder.Backup, warning);
            Assert.Contains("starting with no saved preferences", warning);
            Assert.Equal(round, _folder.SetAside().Length);
            Assert.Equal(round, _folder.SetAside(PreferenceStore.FileName + ".bak").Length);
        }
        Assert.Equal(_newer[..25], File.ReadAllBytes(_folder.Main + ".damaged-20261223T010203-3"));
    }

    [Fact]
    public void A_missing_main_file_with_a_good_backup_starts_from_the_backup()
    {
        // The constructor's backup stays behind, so this is not a first start: the store must load
        // it and say so in a warning.
        File.Delete(_folder.Main);
        var runtime = _folder.Start(() => Clock);

        Assert.Equal(OlderState, State(runtime.Preferences));
        Assert.Contains("starting from the backup", Assert.Single(runtime.Log.Warnings()));
    }

    [Fact]
    public void A_missing_folder_is_created()
    {
        string dir = Path.Combine(_folder.Dir, "a", "b", "Frostling");
        var runtime = StoreFolder.Start(dir);
        runtime.Preferences.SetInt("Level", 2);
        runtime.RunFrame(0.02f);

        Assert.True(runtime.Preferences.SavesToDisk);
        Assert.Equal(2, StoreFolder.Start(dir).Preferences.GetInt("Level"));
        Assert.Empty(runtime.Log.Warnings());
    }

    [Fact]
    public void A_folder_under_a_regular_file_keeps_the_store_in_memory_with_one_warning_and_it_recovers_when_writable()
    {
        string blocker = Path.Combine(_folder.Dir, "not-a-folder");
        File.WriteAllText(blocker, "x");
        string dir = Path.Combine(blocker, "Frostling");
        var runtime = StoreFolder.Start(dir);
        // Every one of these frames fails to save, but the warning must appear once rather than
        // once per frame, and the last value, 4, must stay readable from memory.
        for (int frame = 0; frame < 5; frame++)
        {
            runtime.Preferences.SetInt("Level", frame);
            runtime.RunFrame(0.02f);
        }

        Assert.Equal(4, runtime.Preferences.GetInt("Level"));
        Assert.False(runtime.Preferences.SavesToDisk);
        Assert.Contains(dir, Assert.Single(runtime.Log.Warnings()));

        // Once the folder can be made, the next change is saved again.
        File.Delete(blocker);
        runtime.Preferences.SetInt("Level", 9);
        runtime.RunFrame(0.02f);
        Assert.True(runtime.Preferences.SavesToDisk);
        Assert.Equal(9, StoreFolder.Start(dir).Preferences.GetInt("Level"));
    }

    [FactWithReadOnlyFolder]
    [UnsupportedOSPlatform("windows")]
    public void A_read_only_folder_keeps_the_store_in_memory_with_one_warning()
    {
        // Has to come before the folder turns read-only, since deleting a file needs write access
        // to its folder.
        File.Delete(_folder.Backup);
        _folder.MakeReadOnly();
        var runtime = _folder.Start();
        Assert.Equal(140, runtime.Preferences.GetInt("Coins"));
        for (int frame = 0; frame < 5; frame++)
        {
            runtime.Preferences.SetInt("Coins", 200 + frame);
            runtime.RunFrame(0.02f);
        }
        // Quitting with unsaved changes must not add a second warning or touch the main file.
        runtime.Quit();

        Assert.Equal(204, runtime.Preferences.GetInt("Coins"));
        Assert.False(runtime.Preferences.SavesToDisk);
        Assert.Single(runtime.Log.Warnings());
        Assert.Equal(_newer, File.ReadAllBytes(_folder.Main));
    }

    [FactWithReadOnlyFolder]
    [UnsupportedOSPlatform("windows")]
    public void A_damaged_file_that_cannot_be_set_aside_is_never_written_over()
    {
        // The damage must be written while the folder still accepts changes. The constructor's
        // backup stays in place and supplies the starting state.
        File.WriteAllBytes(_folder.Main, _newer[..40]);
        _folder.MakeReadOnly();
        var runtime = _folder.Start();
        runtime.Preferences.SetInt("Coins", 5);
        runtime.RunFrame(0.02f);
        runtime.Quit();

        Assert.Equal(5, runtime.Preferences.GetInt("Coins"));
        // 0.5 is the backup's value; the newer file had 0.25.
        Assert.Equal(0.5f, runtime.Preferences.GetFloat("Render"));
        Assert.Contains("could not be set aside", Assert.Single(runtime.Log.Warnings()));
        // The damaged bytes could not be moved away, so a save over them would destroy the only
        // copy. Neither the frame nor the quit may do that, even with a changed value waiting.
        Assert.Equal(_newer[..40], File.ReadAllBytes(_folder.Main));
    }

    /// <summary>
    /// Compares with the well-known CRC-32 check value for these nine digits. The other tests make
    /// their files with the same Crc32 class, so a changed algorithm could agree with itself there
    /// and go unnoticed.
    /// </summary>
    [Fact]
    public void The_checksum_is_the_standard_crc32()
    {
        Assert.Equal(0xCBF43926u, Crc32.Compute("123456789"u8));
        Assert.Equal(0u, Crc32.Compute([]));
    }

    private byte[] Mutate(string mutation)
    {
        var file = (byte[])_newer.Clone();
        // The first entry starts right after the entry count: its type byte, then its key text.
        int firstEntry = PreferenceStore.HeaderSize + 4;
        switch (mutation)
        {
            case "unknown value type":
                file[firstEntry] = 9;
                break;
            case "newer format version":
                BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(8), 2);
                break;
            // The checksum starts at offset 8 and leaves the magic out, so resealing does not hide
            // or reveal this change; the magic has to be compared on its own.
            case "foreign magic":
                "FROSTXXX"u8.CopyTo(file);
                break;
            case "duplicate key":
            {
                // Built from nothing, since a duplicate needs a second whole entry. The eight
                // reserved bytes are the length and checksum that Reseal fills in, and the two
                // entries share a key but hold 0 and 1.
                var w = new ByteWriter();
                w.Bytes(PreferenceStore.Magic);
                w.U32(PreferenceStore.FormatVersion);
                w.Reserve(8);
                w.U32(2);
                for (int i = 0; i < 2; i++)
                {
                    w.U8(1);
                    w.Text("Coins");
                    w.I32(i);
                }
                file = w.Written.ToArray();
                break;
            }
            case "stray bytes":
                // Resealing counts these three bytes into the length and checksum, so they can be
                // noticed only once the announced entries have been read and something is left
                // over.
                file = [.. file, 1, 2, 3];
                break;
            case "too many entries":
                BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(PreferenceStore.HeaderSize), 1000);
                break;
            case "text runs past the end":
                // Skips the type byte and overwrites the key's four-byte length, so the key claims
                // 5000 bytes, far more than the file holds.
                BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(firstEntry + 1), 5000);
                break;
            default:
                // A misspelt mutation name stops the test here instead of passing an unchanged,
                // valid file on.
                throw new ArgumentException(mutation);
        }
        return Reseal(file);
    }

    /// <summary>Rewrites the header's length and checksum so only the content is wrong.</summary>
    private static byte[] Reseal(byte[] file)
    {
        // The length must be written before the checksum is computed, because the checksum covers
        // it. It counts content only: a 100-byte file with a 20-byte header stores 80.
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(12), (uint)(file.Length - PreferenceStore.HeaderSize));
        // Runs over bytes 8 to 15, the version and length, then skips the checksum's own four
        // bytes and continues with the content.
        uint crc = Crc32.Finish(Crc32.Append(Crc32.Append(Crc32.Start, file.AsSpan(8, 8)), file.AsSpan(PreferenceStore.HeaderSize)));
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(16), crc);
        return file;
    }
}
