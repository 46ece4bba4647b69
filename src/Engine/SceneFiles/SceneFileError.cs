namespace Frostling.Engine;

/// <summary>
/// One problem in an asset file: where it is (file, 1-based line and column; 0 when the whole
/// file is meant) and what is wrong. Printed as <c>file:line:column: message</c>.
/// </summary>
public sealed record SceneFileError(string File, int Line, int Column, string Message)
{
    public override string ToString()
        => Line <= 0 ? $"{File}: {Message}" : $"{File}:{Line}:{Column}: {Message}";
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
