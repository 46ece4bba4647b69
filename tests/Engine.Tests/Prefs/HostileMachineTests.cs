using System.Runtime.InteropServices;
using Frostling.Engine;

namespace Frostling.Engine.Tests.Prefs;

/// <summary>
/// The store on a machine that feeds it odd things under its own names: named pipes, links to devices
/// and to nowhere, folders, files far too large. Whatever is there, opening the store never hangs or
/// fills memory, the odd thing is set aside untouched with one warning that says what it is, and
/// saving works from then on.
/// </summary>
public sealed class HostileMachineTests : IDisposable
{
    private static readonly DateTime Clock = new(2026, 12, 23, 1, 2, 3, DateTimeKind.Utc);
    private const string Stamp = ".damaged-20261223T010203";

    /// <summary>Opening a store takes milliseconds; only a hang (a pipe waited on for ever) comes near this.</summary>
    private static readonly TimeSpan HangLimit = TimeSpan.FromMinutes(1);

    private readonly StoreFolder _folder = new();
    private readonly byte[] _older;   // a valid file: Level 2
    private readonly byte[] _newer;   // a valid file: Level 3

    public HostileMachineTests()
    {
        var runtime = _folder.Start();
        runtime.Preferences.SetInt("Level", 2);
        runtime.RunFrame(0.02f);
        runtime.Preferences.SetInt("Level", 3);
        runtime.RunFrame(0.02f);
        _older = File.ReadAllBytes(_folder.Backup);
        _newer = File.ReadAllBytes(_folder.Main);
        foreach (var f in Directory.GetFiles(_folder.Dir)) File.Delete(f);
    }

    public void Dispose() => _folder.Dispose();

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    /// <summary>Puts the thing named <paramref name="kind"/> at <paramref name="path"/>.</summary>
    private void Make(string kind, string path)
    {
        switch (kind)
        {
            case "a named pipe":
                Assert.Equal(0, MakeFifo(path, 0b110_100_100));
                break;
            case "a link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "a link to a named pipe":
                string pipe = Path.Combine(_folder.Dir, "elsewhere.fifo");
                Assert.Equal(0, MakeFifo(pipe, 0b110_100_100));
                File.CreateSymbolicLink(path, pipe);
                break;
            case "a link to itself":
                File.CreateSymbolicLink(path, path);
                break;
            case "a folder":
                Directory.CreateDirectory(Path.Combine(path, "inside"));
                File.WriteAllText(Path.Combine(path, "inside", "note.txt"), "kept");
                break;
            case "a file over the size cap":
                // Sparse: it takes no room on the disk, but reading it whole would take 4 MiB and a byte.
                using (var f = new FileStream(path, FileMode.CreateNew)) f.SetLength(PreferenceStore.MaxFileBytes + 1);
                break;
            default:
                throw new ArgumentException(kind);
        }
    }

    /// <summary>That the thing set aside at <paramref name="aside"/> is still what <see cref="Make"/> put there.</summary>
    private static void AssertUntouched(string kind, string aside)
    {
        switch (kind)
        {
            case "a named pipe":
                Assert.Equal(DurableFile.EntryKind.NamedPipe, DurableFile.Inspect(aside).Kind);
                break;
            case "a link to /dev/zero":
                Assert.Equal("/dev/zero", new FileInfo(aside).LinkTarget);
                break;
            case "a link to a named pipe":
                Assert.Equal(DurableFile.EntryKind.NamedPipe, DurableFile.Inspect(aside).Kind);
                break;
            case "a link to itself":
                Assert.NotNull(new FileInfo(aside).LinkTarget);
                break;
            case "a folder":
                Assert.Equal("kept", File.ReadAllText(Path.Combine(aside, "inside", "note.txt")));
                break;
            case "a file over the size cap":
                Assert.Equal(PreferenceStore.MaxFileBytes + 1, new FileInfo(aside).Length);
                break;
        }
    }

    /// <summary>Opens the store; a hang fails the test (after letting a waiting reader go, so the test run can end).</summary>
    private EngineRuntime OpenWithoutHanging()
    {
        var open = Task.Run(() => _folder.Start(() => Clock));
        if (open.Wait(HangLimit)) return open.Result;
        // Whatever waits on a pipe here is let go by a writer that opens it and closes it again.
        foreach (string entry in Directory.GetFileSystemEntries(_folder.Dir))
        {
            if (DurableFile.Inspect(entry).Kind != DurableFile.EntryKind.NamedPipe) continue;
            var writer = Task.Run(() => new FileStream(entry, FileMode.Open, FileAccess.Write).Dispose());
            writer.Wait(TimeSpan.FromSeconds(5));
        }
        open.Wait(TimeSpan.FromSeconds(5));
        Assert.Fail($"opening the store did not end within {HangLimit.TotalSeconds} s");
        return null!;
    }

    /// <summary>That saving goes on: a few frames of changes reach the disk and a reopened store reads the last quietly.</summary>
    private void AssertSavingWorks(EngineRuntime runtime)
    {
        for (int level = 10; level < 13; level++)
        {
            runtime.Preferences.SetInt("Level", level);
            runtime.RunFrame(0.02f);
        }
        Assert.True(runtime.Preferences.SavesToDisk);
        var again = _folder.Start(() => Clock);
        Assert.Equal(12, again.Preferences.GetInt("Level"));
        Assert.Empty(again.Log.Warnings());
    }

    public static TheoryData<string, string> NotASaveFile => new()
    {
        { "a named pipe", "is a named pipe, not a regular file" },
        { "a link to /dev/zero", "is a link to a device (/dev/zero), not a regular file" },
        { "a link to a named pipe", "is a link to a named pipe (" },
        { "a link to itself", "cannot be read (" },
        { "a folder", "is a folder, not a file" },
        { "a file over the size cap", $"is {PreferenceStore.MaxFileBytes + 1} bytes long; no such file is ever larger than {PreferenceStore.MaxFileBytes} bytes" },
    };

    [LinuxTheory]
    [MemberData(nameof(NotASaveFile))]
    public void Something_other_than_a_save_under_its_name_is_set_aside_unread_and_the_backup_is_used(string kind, string problem)
    {
        Make(kind, _folder.Main);
        File.WriteAllBytes(_folder.Backup, _older);

        var runtime = OpenWithoutHanging();

        Assert.Equal(2, runtime.Preferences.GetInt("Level"));
        string warning = Assert.Single(runtime.Log.Warnings());
        Assert.StartsWith($"The preference file {_folder.Main} {problem}", warning);
        Assert.DoesNotContain("damaged (", warning);
        Assert.Contains($"it was set aside as {_folder.Main}{Stamp}; starting from the backup", warning);
        AssertUntouched(kind, _folder.Main + Stamp);
        AssertSavingWorks(runtime);
    }

    [LinuxTheory]
    [MemberData(nameof(NotASaveFile))]
    public void Something_other_than_a_save_under_the_backups_name_is_set_aside_unread_when_the_backup_is_needed(string kind, string problem)
    {
        Make(kind, _folder.Backup);

        var runtime = OpenWithoutHanging();

        Assert.Empty(runtime.Preferences.Keys);
        string warning = Assert.Single(runtime.Log.Warnings());
        Assert.StartsWith($"The preference file {_folder.Main} is missing and its backup {_folder.Backup} {problem}", warning);
        Assert.EndsWith($"it was set aside as {_folder.Backup}{Stamp}; starting with no saved preferences.", warning);
        AssertUntouched(kind, _folder.Backup + Stamp);
        AssertSavingWorks(runtime);
    }

    /// <summary>What a leftover under one of the store's working names did before it was cleared: every save failed.</summary>
    public static TheoryData<string, string, string> Leftovers => new()
    {
        { PreferenceStore.FileName + ".tmp", "a folder", "A folder named {0} was in the way of every save" },
        { PreferenceStore.FileName + ".bak", "a folder", "The preference backup {0} is a folder, which would make every save fail" },
    };

    [LinuxTheory]
    [MemberData(nameof(Leftovers))]
    public void A_leftover_under_the_stores_working_names_is_set_aside_at_open_and_every_save_works(string name, string kind, string message)
    {
        File.WriteAllBytes(_folder.Main, _newer);
        string path = Path.Combine(_folder.Dir, name);
        Make(kind, path);

        var runtime = OpenWithoutHanging();

        Assert.Equal(3, runtime.Preferences.GetInt("Level"));
        string warning = Assert.Single(runtime.Log.Warnings());
        Assert.StartsWith(string.Format(message, path), warning);
        Assert.EndsWith($"it was set aside as {path}{Stamp}.", warning);
        AssertUntouched(kind, path + Stamp);
        AssertSavingWorks(runtime);
        // Saves keep a backup again: the state before the last one.
        File.Delete(_folder.Main);
        Assert.Equal(11, _folder.Start(() => Clock).Preferences.GetInt("Level"));
    }

    [LinuxTheory]
    [InlineData("a named pipe", "is a named pipe, not a regular file")]
    [InlineData("a link to /dev/zero", "is a link to a device (/dev/zero), not a regular file")]
    [InlineData("a folder", "is a folder, not a file")]
    public void A_journal_that_is_not_a_regular_file_is_set_aside_unread_and_records_are_saved_again(string kind, string problem)
    {
        string path = Path.Combine(_folder.Dir, "events.journal");
        Make(kind, path);

        var runtime = OpenWithoutHanging();
        var open = Task.Run(() => runtime.Preferences.OpenJournal("events"));
        Assert.True(open.Wait(HangLimit), "opening the journal hung");
        var journal = open.Result;

        Assert.Empty(journal.Records);
        string warning = Assert.Single(runtime.Log.Warnings());
        Assert.StartsWith($"The journal {path} {problem}; it was set aside as {path}{Stamp}", warning);
        AssertUntouched(kind, path + Stamp);
        journal.Append("level_start", new RecordParameter("level", RecordValue.Of(4)));
        runtime.RunFrame(0.02f);
        Assert.True(journal.SavesToDisk);
        Assert.Equal("level_start", Assert.Single(_folder.Start(() => Clock).Preferences.OpenJournal("events").Records).Name);
    }

    [Fact]
    public void A_store_whose_unwritable_folder_was_announced_adds_no_warning_of_its_own_and_saves_once_it_can()
    {
        // A folder cannot be made under a regular file.
        string blocker = Path.Combine(_folder.Dir, "not-a-folder");
        File.WriteAllText(blocker, "x");
        string dir = Path.Combine(blocker, "Frostling");
        var runtime = new EngineRuntime { ErrorPolicy = ComponentErrorPolicy.Throw };
        runtime.Preferences = PreferenceStore.Open(dir, runtime.Log, () => Clock, unwritableAnnounced: true);
        var journal = runtime.Preferences.OpenJournal("events");
        for (int level = 1; level <= 3; level++)
        {
            runtime.Preferences.SetInt("Level", level);
            journal.Append("level_start", new RecordParameter("level", level));
            runtime.RunFrame(0.02f);
        }
        Assert.False(runtime.Preferences.SavesToDisk);
        Assert.Empty(runtime.Log.Warnings());

        File.Delete(blocker);
        runtime.Quit();

        Assert.True(runtime.Preferences.SavesToDisk);
        Assert.Contains($"Preferences are saved to {Path.Combine(dir, PreferenceStore.FileName)} again.", runtime.Log.Recent.Select(e => e.Message));
        var again = StoreFolder.Start(dir, () => Clock);
        Assert.Equal(3, again.Preferences.GetInt("Level"));
        Assert.Equal(3, again.Preferences.OpenJournal("events").Records.Count);
    }
}
