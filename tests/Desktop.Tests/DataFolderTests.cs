/*
 * Checks the order in which the data folder is chosen, passing the option, the environment and the
 * platform as arguments, so the machine running the test has no influence.
 */
namespace Frostling.Desktop.Tests;

public class DataFolderTests
{
    [Theory]
    [InlineData("/tmp/given", "/x/data", "/home/p", "/tmp/given")]              // --data-dir wins
    [InlineData(null, "/x/data", "/home/p", "/x/data/Frostling")]               // XDG_DATA_HOME
    [InlineData(null, null, "/home/p", "/home/p/.local/share/Frostling")]       // the XDG default
    [InlineData(null, "relative/dir", "/home/p", "/home/p/.local/share/Frostling")] // a relative XDG_DATA_HOME is ignored
    public void The_data_folder_follows_the_option_then_the_XDG_rules(string? option, string? xdg, string home, string expected)
    {
        // Stands in for the environment; a null answer means the variable is not set.
        string? Env(string name) => name switch
        {
            "XDG_DATA_HOME" => xdg,
            "HOME" => home,
            _ => null,
        };
        Assert.Equal(expected, DataFolder.Resolve(option, Env, isLinux: true));
    }
}
