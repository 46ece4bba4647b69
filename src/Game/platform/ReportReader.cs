namespace Frostling.Game.Platform;

/// <summary>
/// Reads the reports kept in a data folder: the rotated files from the oldest ("reports.4.jsonl")
/// to the newest ("reports.1.jsonl"), then "reports.jsonl", each line a report, so every kept report
/// comes out in the order it was made. A torn last line (a write the game's end interrupted, or one
/// still under way while a game runs) is skipped with one warning; so is any other line that is not
/// a report, with its file and line number. Reading never changes the files.
/// </summary>
public static class ReportReader
{
    /// <summary>The reports files of <paramref name="directory"/> that exist, in reading order.</summary>
    public static IReadOnlyList<string> Files(string directory)
    {
        var files = new List<string>();
        for (int n = ReportFile.RotatedFiles; n >= 1; n--) files.Add(Path.Combine(directory, ReportFile.RotatedName(n)));
        files.Add(Path.Combine(directory, ReportFile.FileName));
        return files.Where(File.Exists).ToList();
    }

    /// <summary>Every report kept in <paramref name="directory"/>, in order; what had to be skipped goes to <paramref name="warnings"/>.</summary>
    public static List<Report> Read(string directory, List<string> warnings)
    {
        var reports = new List<Report>();
        foreach (string file in Files(directory)) ReadFile(file, reports, warnings);
        return reports;
    }

    /// <summary>The reports of one file, appended to <paramref name="into"/>.</summary>
    public static void ReadFile(string file, List<Report> into, List<string> warnings)
    {
        byte[] bytes;
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warnings.Add($"{file} cannot be read ({e.Message.TrimEnd('.', ' ')}); its reports are left out");
            return;
        }
        int start = 0, number = 0;
        while (start < bytes.Length)
        {
            number++;
            int end = Array.IndexOf(bytes, (byte)'\n', start);
            bool terminated = end >= 0;
            if (!terminated) end = bytes.Length;
            var line = bytes.AsSpan(start, end - start);
            start = end + 1;
            if (line.IsEmpty) continue;
            try
            {
                into.Add(ReportJson.Parse(line));
            }
            catch (FormatException e)
            {
                warnings.Add(terminated
                    ? $"{file}:{number}: not a report ({e.Message}); it is skipped"
                    : $"{file}:{number}: the last line is incomplete (a write was interrupted); it is skipped");
            }
        }
    }

    /// <summary>Whether <paramref name="line"/> is a whole report.</summary>
    public static bool TryParse(ReadOnlySpan<byte> line, out Report? report)
    {
        try
        {
            report = ReportJson.Parse(line);
            return true;
        }
        catch (FormatException)
        {
            report = null;
            return false;
        }
    }

    /// <summary>
    /// Where the last line of <paramref name="stream"/> starts (just after the last line feed before
    /// the end, or 0), and whether the file ends in a line feed. Reads back from the end in small steps.
    /// </summary>
    internal static long StartOfLastLine(Stream stream, out bool terminated)
    {
        long length = stream.Length;
        terminated = false;
        if (length == 0) return 0;
        var one = new byte[1];
        stream.Position = length - 1;
        stream.ReadExactly(one);
        if (one[0] == (byte)'\n')
        {
            terminated = true;
            return length;
        }
        var block = new byte[4096];
        long end = length - 1;
        while (end > 0)
        {
            int size = (int)Math.Min(block.Length, end);
            stream.Position = end - size;
            stream.ReadExactly(block, 0, size);
            int at = Array.LastIndexOf(block, (byte)'\n', size - 1, size);
            if (at >= 0) return end - size + at + 1;
            end -= size;
        }
        return 0;
    }
}
