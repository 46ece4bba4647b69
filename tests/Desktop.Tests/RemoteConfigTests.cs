using System.Diagnostics;
using System.Text.Json;
using Frostling.Game.Platform;
using Frostling.Game.Services;

namespace Frostling.Desktop.Tests;

/// <summary>
/// The desktop's remote configuration: <c>remote-config.json</c> in the data folder, else the shipped
/// defaults, read off the calling thread; a file that does not read is a failed fetch naming the
/// file, the line and the key. And the real game fetching and applying it, as the state dump shows.
/// </summary>
public class RemoteConfigTests
{
    private static readonly DateTime Stamp = new(2030, 1, 2, 3, 4, 5, DateTimeKind.Utc);
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    private static DesktopRemoteConfig Service(TempFolder dir) => new(dir.Combine("data"), dir.Combine("assets"), () => Stamp);

    private static TempFolder Folders(string? mine, string shipped)
    {
        var dir = new TempFolder();
        Directory.CreateDirectory(dir.Combine("data"));
        Directory.CreateDirectory(dir.Combine("assets"));
        File.WriteAllText(dir.Combine("assets", RemoteConfigFile.FileName), shipped);
        if (mine is not null) File.WriteAllText(dir.Combine("data", RemoteConfigFile.FileName), mine);
        return dir;
    }

    private static void Fetch(IRemoteConfigService service)
    {
        Assert.True(service.FetchAsync(TimeSpan.Zero).Wait(Limit));
        service.ActivateAsync().Wait(Limit);
    }

    [Theory]
    [InlineData(true, 5L, "")]
    [InlineData(false, 2L, "9.9")]
    public void A_fetch_reads_the_players_file_when_there_is_one_else_the_shipped_defaults(bool mine, long levelPerAd, string version)
    {
        using var dir = Folders(mine ? "{ \"LevelPerAd\": 5, \"config_test_s\": \"x\" }" : null, "{ \"LevelPerAd\": 2, \"Version_Number\": \"9.9\" }");
        var service = Service(dir);

        Fetch(service);

        Assert.Equal(new RemoteFetchInfo(RemoteFetchStatus.Success, RemoteFetchFailureReason.None, default, Stamp), service.Info);
        Assert.Equal(levelPerAd, service.GetLong("LevelPerAd"));
        Assert.Equal(version, service.GetString("Version_Number"));
        Assert.Equal((0L, false), (service.GetLong("Mrec_Ads"), service.GetBoolean("Show_Max_Ads")));
        Assert.Equal(mine ? ["LevelPerAd", "config_test_s"] : ["LevelPerAd", "Version_Number"], service.GetKeys());
    }

    /// <summary>
    /// The fetch reads on a thread of its own: with the file a pipe nobody writes to yet, the fetch
    /// is asked for and pending, and the caller goes on; once the pipe is written, it succeeds.
    /// </summary>
    [LinuxFact]
    public async Task A_fetch_reads_the_file_off_the_calling_thread_and_reads_pending_meanwhile()
    {
        using var dir = Folders(null, "{}");
        string pipe = dir.Combine("data", RemoteConfigFile.FileName);
        using (var mkfifo = Process.Start("mkfifo", [pipe])) mkfifo.WaitForExit();
        var service = Service(dir);

        var fetch = service.FetchAsync(TimeSpan.Zero);

        Assert.False(fetch.IsCompleted);
        Assert.Equal(RemoteFetchStatus.Pending, service.Info.LastFetchStatus);
        await File.WriteAllTextAsync(pipe, "{ \"MidLevelAd\": 0 }");
        await fetch.WaitAsync(Limit);
        Assert.Equal(RemoteFetchStatus.Success, service.Info.LastFetchStatus);
    }

    public static TheoryData<string, string> BadFiles => new()
    {
        { "{ \"LevelPerAd\": \"two\" }", ":1:17: key \"LevelPerAd\": expects a whole number, got \"two\"" },
        { "{ \"LevelPerAd\": 1.5 }", ":1:17: key \"LevelPerAd\": expects a whole number, got 1.5" },
        { "{\n  // ads\n  \"Show_Max_Ads\": 1,\n}", ":3:19: key \"Show_Max_Ads\": expects true or false, got 1" },
        { "{ \"Version_Number\": 2 }", ":1:21: key \"Version_Number\": expects a text in quotes, got 2" },
        { "{ \"Mrec_Ads\": 1,\n  \"extra\": [1, 2] }", ":2:12: key \"extra\": a value is a number, true, false or a text in quotes, got a list" },
        { "{ \"Mrec_Ads\": 1,\n  \"Mrec_Ads\": 0 }", ":2:3: key \"Mrec_Ads\": given twice" },
        { "{\n  \"Mrec_Ads\": 1,\n  \"LevelPerAd\": 3\n  \"MidLevelAd\": 1\n}", ":4:3: key \"LevelPerAd\": '\"' is invalid after a value. Expected either ',', '}', or ']'" },
        { "[ 1 ]", ":1:1: the file holds one object of keys and values, { ... }" },
        { "", ":1:1: the file is empty; it holds one object of keys and values" },
    };

    /// <summary>
    /// A file that does not read is a failed fetch: its task fails with one message naming the file,
    /// the line and column, and the key; the service reports a failure (error) and the values
    /// fetched and active before stay as they were, also after an activation.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public async Task A_malformed_file_is_a_failed_fetch_naming_the_file_line_and_key_and_changes_no_value(string text, string where)
    {
        using var dir = Folders("{ \"LevelPerAd\": 4 }", "{}");
        var service = Service(dir);
        Fetch(service);
        string path = dir.Combine("data", RemoteConfigFile.FileName);
        File.WriteAllText(path, text);

        var fetch = service.FetchAsync(TimeSpan.Zero);
        var fault = await Assert.ThrowsAsync<RemoteConfigFileException>(() => fetch.WaitAsync(Limit));
        await service.ActivateAsync();

        Assert.Equal(path + where, fault.Message);
        Assert.Equal(new RemoteFetchInfo(RemoteFetchStatus.Failure, RemoteFetchFailureReason.Error, default, Stamp), service.Info);
        Assert.Equal(4L, service.GetLong("LevelPerAd"));
    }

    /// <summary>The shipped defaults read, and hold each key the game reads, of its kind, with the game's own default.</summary>
    [Fact]
    public void The_shipped_defaults_hold_every_key_the_game_reads()
    {
        string path = Path.Combine(Path.GetDirectoryName(RealBuild.ProgramPath)!, "assets", RemoteConfigFile.FileName);
        var values = RemoteConfigFile.Parse(path, File.ReadAllBytes(path));

        Assert.Equal(FirebaseRemote.RemoteKeys.Select(k => k.Key).Order(StringComparer.Ordinal), values.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(
            "AdmobMemoryLimit=1024 Internet_Must=1 Show_Max_Ads=True Show_Ads_With_Version=True Version_Number= MaxAdmob_Impression=1 LevelPerAd=1 MidLevelAd=1 InGame_Ads=0 Mrec_Ads=1",
            string.Join(" ", FirebaseRemote.RemoteKeys.Select(k => $"{k.Key}={values[k.Key]}")));
    }

    /// <summary>The version of the real build, as the host reads it from the program's assembly.</summary>
    private static string BuildVersion()
    {
        string v = FileVersionInfo.GetVersionInfo(RealBuild.ProgramPath).ProductVersion!;
        int plus = v.IndexOf('+');
        return plus >= 0 ? v[..plus] : v;
    }

    public static TheoryData<string, string?, string, string?> Runs => new()
    {
        // Mediation off for this very build's version, and other values of the player's own.
        { "the player's file", "{ \"AdmobMemoryLimit\": 2000, \"Internet_Must\": 0, \"Show_Max_Ads\": true, \"Show_Ads_With_Version\": false, \"Version_Number\": \"{version}\", \"LevelPerAd\": 4, \"MidLevelAd\": 0, \"Mrec_Ads\": 0, \"InGame_Ads\": 2, \"MaxAdmob_Impression\": 3 }",
            "applied=1 memorySize=2000 checkInternet=0 ShowMaxAds=False versionNumber={version} adMobImpression=3 levelPerAd=4 midLevelAd=0 showGameAds=2 showMrecAds=0", null },
        { "the shipped defaults", null,
            "applied=1 memorySize=1024 checkInternet=1 ShowMaxAds=True versionNumber= adMobImpression=1 levelPerAd=1 midLevelAd=1 showGameAds=0 showMrecAds=1", null },
        { "a malformed file", "{ \"AdmobMemoryLimit\": 2000,\n  \"LevelPerAd\": \"often\" }",
            "applied=0 memorySize=4000 checkInternet=0 ShowMaxAds=True versionNumber= adMobImpression=0 levelPerAd=0 midLevelAd=0 showGameAds=0 showMrecAds=0",
            "the remote configuration was not fetched: {file}:2:17: key \"LevelPerAd\": expects a whole number, got \"often\"" },
    };

    /// <summary>
    /// The real game, headless for 3 s of game time: the boot finds the service, fetches the player's
    /// file (or the shipped defaults) and applies it; the state dump shows the values in force. A
    /// malformed file leaves the start values (the memory threshold as the boot reset reads it) and
    /// one warning naming the file, the line and the key; the run itself goes on and ends well.
    /// </summary>
    [Theory]
    [MemberData(nameof(Runs))]
    public void The_real_game_applies_the_remote_configuration_it_finds_and_the_dump_shows_it(string how, string? file, string remote, string? warning)
    {
        using var dir = new TempFolder();
        string data = dir.Combine("data");
        string path = Path.Combine(data, RemoteConfigFile.FileName);
        string version = BuildVersion();
        Directory.CreateDirectory(data);
        if (file is not null) File.WriteAllText(path, file.Replace("{version}", version));
        string dump = dir.Combine("state.json");

        var run = RealBuild.Run(["--headless", "--data-dir", data, "--seed", "3", "--max-seconds", "3", "--dump-state", dump], window: false);

        Assert.True(run.ExitCode == DesktopHost.ExitOk, $"{how}: exit {run.ExitCode}\n{run.Output}");
        using var json = JsonDocument.Parse(File.ReadAllBytes(dump));
        var values = json.RootElement.GetProperty("remote").EnumerateObject().Select(p => $"{p.Name}={(p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : p.Value.GetRawText() is "true" ? "True" : p.Value.GetRawText() is "false" ? "False" : p.Value.GetRawText())}");
        Assert.Equal(remote.Replace("{version}", version), string.Join(" ", values));
        var warnings = json.RootElement.GetProperty("warnings").EnumerateArray().Select(w => w.GetProperty("message").GetString()).ToList();
        if (warning is null) Assert.Empty(warnings);
        else Assert.Equal(warning.Replace("{file}", path), Assert.Single(warnings));
        string log = File.ReadAllText(Path.Combine(data, HostLog.FileName));
        Assert.Contains("Fetching data...", log);
        Assert.Contains(warning is null ? "Remote data loaded and ready (last fetch time " : "Fetch failed for unknown reason", log);
    }

    /// <summary>F9 lists the keys the service holds; F10 installs the in-app defaults, which the next listing shows.</summary>
    [Fact]
    public void The_debug_keys_list_the_remote_keys_and_install_the_in_app_defaults()
    {
        using var dir = new TempFolder();
        string data = dir.Combine("data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, RemoteConfigFile.FileName), "{ \"LevelPerAd\": 2, \"config_test_s9\": 1 }");
        string replay = dir.File("replay.txt", "wait 1\nkey F9\nkey F10\nwait 0.1\nkey F9\nquit\n");

        var run = RealBuild.Run(["--headless", "--data-dir", data, "--replay", replay], window: false);

        Assert.True(run.ExitCode == DesktopHost.ExitOk, run.Output);
        string[] listing = ["    LevelPerAd", "    config_test_s9", "GetKeysByPrefix(\"config_test_s\"):", "    config_test_s9"];
        string[] expected = [.. listing, "RemoteConfig configured and ready!", "    LevelPerAd", "    Notification_Title", .. listing[1..]];
        var lines = File.ReadAllLines(Path.Combine(data, HostLog.FileName))
            .Select(l => l[(l.IndexOf(']') + 2)..].Replace("debug: ", ""))
            .Where(l => l.StartsWith("    ", StringComparison.Ordinal) || l.StartsWith("GetKeysByPrefix", StringComparison.Ordinal) || l.StartsWith("RemoteConfig", StringComparison.Ordinal));
        Assert.Equal(expected, lines);
    }

    [Theory]
    [InlineData("MemTotal:       24678072 kB\nMemFree:        19818620 kB\n", 24099)]
    [InlineData("MemFree: 1 kB\nMemTotal: 4194304 kB\n", 4096)]
    [InlineData("MemTotal: 4194304 MB\n", null)]
    [InlineData("MemFree: 1 kB\n", null)]
    public void The_system_memory_is_the_kernels_total_in_megabytes(string meminfo, int? megabytes)
        => Assert.Equal(megabytes, SystemMemory.FromMeminfo(meminfo));

    [LinuxFact]
    public void On_Linux_the_host_reads_the_kernels_memory_total()
        => Assert.Equal(SystemMemory.FromMeminfo(File.ReadAllText("/proc/meminfo")), SystemMemory.Megabytes());
}
