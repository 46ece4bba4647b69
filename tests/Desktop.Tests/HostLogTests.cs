/*
 * Sends entries through a HostLog into a temporary file and reads the file back to check line
 * format, completeness and allocations. One test hands entries straight to the HostLog, the other
 * attaches it to an EngineLog and logs there. Both dispose the log before reading, so that
 * buffered text has reached the file.
 */
using Frostling.Engine;

namespace Frostling.Desktop.Tests;

/// <summary>The log file of the desktop host: what a line looks like, and that debug lines during play cost nothing.</summary>
public class HostLogTests
{
    /// <summary>
    /// The frame is padded to seven places, and a longer number widens the field: 123456789 keeps
    /// its nine digits.
    /// </summary>
    [Theory]
    [InlineData(0L, "[      0] debug: haptic MediumImpact")]
    [InlineData(12345L, "[  12345] debug: haptic MediumImpact")]
    [InlineData(123456789L, "[123456789] debug: haptic MediumImpact")]
    public void A_file_line_starts_with_the_frame_right_aligned_then_the_level(long frame, string expected)
    {
        using var folder = new TempFolder();
        string path = folder.Combine(HostLog.FileName);
        using (var log = new HostLog(TextWriter.Null))
        {
            log.UseFile(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), path);
            log.Write(new LogEntry(LogLevel.Debug, "haptic MediumImpact", frame));
            string longLine = new('x', 1000);
            log.Write(new LogEntry(LogLevel.Warning, longLine, frame));
        }
        var lines = File.ReadAllLines(path);
        Assert.Equal(expected, lines[0]);
        // The slice keeps the prefix up to the space after the bracket, such as "[  12345] " with
        // its ten characters.
        Assert.Equal(expected[..(expected.IndexOf(']') + 2)] + "warning: " + new string('x', 1000), lines[1]);
    }

    [Fact]
    public void Debug_lines_written_to_the_file_during_play_allocate_nothing()
    {
        using var folder = new TempFolder();
        string path = folder.Combine(HostLog.FileName);
        var engineLog = new EngineLog();
        using (var log = new HostLog(TextWriter.Null))
        {
            log.UseFile(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), path);
            log.Attach(engineLog);
            // This first line keeps one-time costs out of the measurement; with the 100 in the
            // loop it makes 101.
            engineLog.Debug("haptic MediumImpact");

            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++) engineLog.Debug("haptic MediumImpact");
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.Equal(0, bytes);
        }
        Assert.Equal(101, File.ReadAllLines(path).Length);
    }
}
