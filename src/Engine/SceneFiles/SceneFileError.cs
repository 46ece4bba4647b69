using System.Globalization;
using System.Text;

namespace Frostling.Engine;

/// <summary>
/// One problem in an asset file: where it is (file, 1-based line and column; 0 when the whole
/// file is meant) and what is wrong. Printed as <c>file:line:column: message</c>. A message longer
/// than <see cref="MaxMessageLength"/> (one naming a name thousands of characters long) keeps its
/// start and its end and says how much was left out between them.
/// </summary>
public sealed record SceneFileError(string File, int Line, int Column, string Message)
{
    public const int MaxMessageLength = 2000;

    public string Message { get; init; } = Shorten(Message);

    public override string ToString()
        => Line <= 0 ? $"{File}: {Message}" : $"{File}:{Line}:{Column}: {Message}";

    private static string Shorten(string message)
    {
        if (message.Length <= MaxMessageLength) return message;
        const int head = MaxMessageLength * 3 / 4, tail = MaxMessageLength / 4 - 60;
        int left = message.Length - head - tail;
        return string.Create(CultureInfo.InvariantCulture, $"{message.AsSpan(0, head)} [... {left} characters left out ...] {message.AsSpan(message.Length - tail)}");
    }
}

/// <summary>
/// Names listed in a message (the children of an object, the prefabs of a folder): the first
/// <see cref="Shown"/>, then how many more, so that a message about an object with thousands of
/// children stays one short line.
/// </summary>
internal static class Listing
{
    public const int Shown = 12;

    public static string Of(IEnumerable<string> names, string separator = ", ")
    {
        var text = new StringBuilder();
        int n = 0;
        foreach (var name in names)
        {
            if (n == Shown) break;
            if (n > 0) text.Append(separator);
            text.Append(name);
            n++;
        }
        if (n < Shown) return text.ToString();
        int total = names.TryGetNonEnumeratedCount(out int count) ? count : names.Count();
        if (total > Shown) text.Append(CultureInfo.InvariantCulture, $"{separator}... and {total - Shown} more");
        return text.ToString();
    }
}

/// <summary>The error a strict load stops with. Its message is the one error, with file, line and column.</summary>
public sealed class SceneFileException : Exception
{
    public SceneFileException(SceneFileError error) : base(error.ToString()) => Error = error;

    public SceneFileError Error { get; }
}

/// <summary>What <see cref="SceneFileSet.ValidateAll(IAssetFiles, EngineRuntime?)"/> found.</summary>
public sealed class ValidationReport
{
    internal ValidationReport(IReadOnlyList<SceneFileError> errors, int files)
    {
        Errors = errors;
        FilesChecked = files;
    }

    /// <summary>Every error found, file by file in the order they were checked, each once.</summary>
    public IReadOnlyList<SceneFileError> Errors { get; }

    public int FilesChecked { get; }

    public bool Ok => Errors.Count == 0;

    public string Summary => Ok
        ? $"{FilesChecked} asset files checked, no errors"
        : $"{FilesChecked} asset files checked, {Errors.Count} error{(Errors.Count == 1 ? "" : "s")}";
}
