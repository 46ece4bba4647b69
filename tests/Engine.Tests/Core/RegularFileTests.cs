/*
 * Checks how files are read under a size cap and how paths are sorted into kinds. The read tests
 * give RegularFile.ReadBounded streams below, at and beyond the cap, with Endless showing how much
 * was taken. The path tests ask RegularFile and DurableFile about devices, folders, files and
 * missing entries on the real file system.
 */
namespace Frostling.Engine.Tests.Core;

/// <summary>
/// The one statx query and the one bounded reader that the asset, replay and font files and the
/// preference store and journal all go through.
/// </summary>
public class RegularFileTests
{
    /// <summary>A stream that never ends and counts what was taken from it, as a device or an ever-growing file does.</summary>
    private sealed class Endless : Stream
    {
        /// <summary>
        /// Sums the bytes asked for. Read grants each request in full and never returns 0, so the
        /// reader meets no end and has to stop by its own count.
        /// </summary>
        public long Taken;
        public override int Read(byte[] buffer, int offset, int count)
        {
            Taken += count;
            return count;
        }
        public override bool CanRead => true;
        /// <summary>
        /// With no seeking and a Length that throws, the reader can learn nothing about the size
        /// beyond the hint it is given.
        /// </summary>
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => Taken; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>
    /// The hints lie below and above the cap of 300,000, and none may change the outcome. Taking
    /// 300,001 bytes is enough to know the stream is too long, and the result is then null rather
    /// than a shortened array.
    /// </summary>
    [Theory]
    [InlineData(0L)]
    [InlineData(100L)]
    [InlineData(1_000_000L)]
    public void A_stream_past_the_cap_is_refused_after_one_byte_too_many(long lengthHint)
    {
        var endless = new Endless();
        Assert.Null(RegularFile.ReadBounded(endless, lengthHint, 300_000));
        Assert.Equal(300_001, endless.Taken);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4096)]
    [InlineData(300_000)]
    public void A_stream_up_to_the_cap_is_read_whole(int bytes)
    {
        // Multiplying by 7 and keeping the low byte gives 256 different values before the pattern
        // repeats, so most lost or shifted bytes show. The last case sits exactly on the cap and
        // must still be accepted.
        var data = Enumerable.Range(0, bytes).Select(i => (byte)(i * 7)).ToArray();
        Assert.Equal(data, RegularFile.ReadBounded(new MemoryStream(data), lengthHint: 0, maxBytes: 300_000));
    }

    [Fact]
    public void Character_and_block_devices_are_told_apart_and_both_are_a_device_to_the_stores()
    {
        // On other systems the test returns here and passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        Assert.Equal("a character device", RegularFile.TypeOf("/dev/zero"));
        Assert.Equal(DurableFile.EntryKind.Device, DurableFile.Inspect("/dev/zero").Kind);
        // A machine, such as a container, may expose no block device; that half is then skipped.
        string? block = Directory.EnumerateFileSystemEntries("/dev").FirstOrDefault(p => RegularFile.Ask(p).Kind == RegularFile.EntryKind.BlockDevice);
        if (block is null) return;
        Assert.Equal("a block device", RegularFile.TypeOf(block));
        Assert.Equal(DurableFile.EntryKind.Device, DurableFile.Inspect(block).Kind);
    }

    [Fact]
    public void A_missing_path_and_a_folder_are_told_as_such()
    {
        string folder = Directory.CreateTempSubdirectory("frostling-regular-").FullName;
        try
        {
            Assert.Equal(DurableFile.EntryKind.Folder, DurableFile.Inspect(folder).Kind);
            Assert.Equal(DurableFile.EntryKind.Missing, DurableFile.Inspect(Path.Combine(folder, "none")).Kind);
            // A missing parent folder and, below, a parent that is a regular file are different
            // errors to the system, but both must come out as Missing.
            Assert.Equal(DurableFile.EntryKind.Missing, DurableFile.Inspect(Path.Combine(folder, "none", "deeper")).Kind);
            File.WriteAllBytes(Path.Combine(folder, "five"), new byte[5]);
            Assert.Equal((DurableFile.EntryKind.RegularFile, 5L), DurableFile.Inspect(Path.Combine(folder, "five")));
            Assert.Equal(DurableFile.EntryKind.Missing, DurableFile.Inspect(Path.Combine(folder, "five", "under-a-file")).Kind);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
