/*
 * Gives each instance a uniquely named directory under the system temp path, which Dispose removes
 * with its contents.
 */
namespace Frostling.Desktop.Tests;

/// <summary>A folder of a test's own, deleted afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder() => Path = Directory.CreateTempSubdirectory("frostling-desktop-").FullName;

    public string Path { get; }

    public string File(string name, string text)
    {
        // Path and File name this class's own members, so the System.IO types need full names.
        string p = System.IO.Path.Combine(Path, name);
        System.IO.File.WriteAllText(p, text);
        return p;
    }

    public string Combine(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    public void Dispose()
    {
        try
        {
            // An IOException, as from a file still open on Windows, leaves the folder behind
            // without failing the test.
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
