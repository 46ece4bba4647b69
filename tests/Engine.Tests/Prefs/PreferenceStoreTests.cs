/*
 * Tests the key-value preference store through a running engine: typed values, defaults,
 * deletions, change events, and when changes reach the disk. To test durability, a method sets
 * values on one engine, calls RunFrame or Quit so that they are written, then starts another
 * engine on the same folder, which knows only what the files hold. The StoreFolder field is the
 * state those engines share. Two tests work without files, on a bare EngineRuntime or on
 * PreferenceStore.InMemory. Set and Get let the theories pass int, float and string values through
 * one object-typed path.
 */
using Frostling.Engine;

namespace Frostling.Engine.Tests.Prefs;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each theory row also gets
    /// its own empty folder, and Dispose removes it afterwards.
    /// </summary>
    private readonly StoreFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The boxed type of each value matters as much as the value: Set and Get choose the typed call
    /// from it, so 0 and 0f are different cases. The first column only labels the row.
    /// </summary>
    public static TheoryData<string, object> Values => new()
    {
        { "zero", 0 },
        { "minus one", -1 },
        { "int min", int.MinValue },
        { "int max", int.MaxValue },
        { "float zero", 0f },
        { "float minus zero", -0f },
        { "float tenth", 0.1f },
        { "float smallest subnormal", float.Epsilon },
        { "float max", float.MaxValue },
        { "float minus infinity", float.NegativeInfinity },
        { "float NaN with payload", BitConverter.Int32BitsToSingle(0x7FC0_1234) },
        { "float negative NaN", BitConverter.Int32BitsToSingle(unchecked((int)0xFFC0_0001)) },
        { "empty string", "" },
        { "digits", "111111" },
        { "unicode", "Frostling \u2744 \U0001F369 caf\u00E9 \u0645\u0631\u062D\u0628\u0627 e\u0301" },
        { "control characters", "a\0b\r\n\t\u001F" },
        { "lone surrogates", "\uD800x\uDFFF" },
        { "long string", string.Concat(Enumerable.Range(0, 40_000).Select(i => (char)('a' + i % 26))) },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_value_survives_a_restart_exactly(string what, object value)
    {
        _ = what;
        var runtime = _folder.Start();
        Set(runtime.Preferences, "key", value);
        // The set value reaches the disk at the end of a frame. Without this call the next engine
        // would find an empty folder.
        runtime.RunFrame(0.02f);

        var reopened = _folder.Start();
        // Plain equality would treat 0f and -0f as equal and all NaNs as alike, so both sides go
        // through Bits first.
        Assert.Equal(Bits(value), Bits(Get(reopened.Preferences, "key", value)));
        Assert.Empty(reopened.Log.Warnings());
    }

    [Fact]
    public void Absent_keys_give_the_readers_default_and_keys_are_case_sensitive()
    {
        var prefs = _folder.Start().Preferences;
        prefs.SetInt("Coins", 100);

        // "Coin" differs from the stored "Coins" by one letter, so this also shows that a key must
        // match in full.
        Assert.Equal(0, prefs.GetInt("Coin"));
        Assert.Equal(100, prefs.GetInt("Coin", 100));
        Assert.Equal(0f, prefs.GetFloat("Render"));
        Assert.Equal(1f, prefs.GetFloat("Render", 1f));
        Assert.Equal("", prefs.GetString("Hands"));
        Assert.Equal("000000", prefs.GetString("Hands", "000000"));
        Assert.False(prefs.HasKey("coins"));
        Assert.True(prefs.HasKey("Coins"));
    }

    [Theory]
    [InlineData("int", "float")]
    [InlineData("int", "string")]
    [InlineData("float", "int")]
    [InlineData("float", "string")]
    [InlineData("string", "int")]
    [InlineData("string", "float")]
    public void A_read_of_the_wrong_type_gives_the_default_and_warns_once_per_key(string stored, string asked)
    {
        var runtime = _folder.Start();
        var prefs = runtime.Preferences;
        // The int, float and string arms share no common type, so each is boxed as its own type.
        // With only the int and float arms, 7 would be widened to 7f and the "int" case would
        // store a float.
        object value = stored switch { "int" => 7, "float" => 7.5f, _ => "seven" };
        object fallback = asked switch { "int" => -3, "float" => -3.5f, _ => "fallback" };
        Set(prefs, "a", value);
        Set(prefs, "b", value);

        Assert.Equal(fallback, Get(prefs, "a", fallback));
        Assert.Equal(fallback, Get(prefs, "a", fallback));
        // Two wrong reads of "a" leave one warning. The read of "b" below brings the count to two,
        // so the limit is held per key and not for the whole store.
        Assert.Single(runtime.Log.Warnings());
        Assert.Contains("\"a\"", runtime.Log.Warnings()[0]);
        Assert.Equal(fallback, Get(prefs, "b", fallback));
        Assert.Equal(2, runtime.Log.Warnings().Length);
        // The stored value itself is untouched and still reads back with its own type.
        Assert.True(prefs.HasKey("a"));
        Assert.Equal(value, Get(prefs, "a", value));
    }

    [Fact]
    public void Deleting_one_key_and_then_all_keys_survives_restarts()
    {
        var runtime = _folder.Start();
        runtime.Preferences.SetInt("Level", 26);
        runtime.Preferences.SetInt("Restart", 3);
        runtime.Preferences.SetString("Shapes", "111111");
        runtime.RunFrame(0.02f);
        runtime.Preferences.DeleteKey("Restart");
        runtime.RunFrame(0.02f);

        var second = _folder.Start();
        Assert.Equal(["Level", "Shapes"], second.Preferences.Keys);
        // The default of -1 tells a deleted key apart from the stored 3.
        Assert.Equal(-1, second.Preferences.GetInt("Restart", -1));
        second.Preferences.DeleteAll();
        second.RunFrame(0.02f);

        var third = _folder.Start();
        Assert.Empty(third.Preferences.Keys);
        Assert.Equal(1, third.Preferences.GetInt("Level", 1));
    }

    /// <summary>Sets a batch of keys from a component during one frame, and checks what the disk holds meanwhile.</summary>
    private sealed class BatchWriter : Component
    {
        /// <summary>
        /// Runs once, in the next frame. OnFrame clears it afterwards, so a frame with nothing
        /// assigned changes no preference.
        /// </summary>
        public Action<PreferenceStore>? Next { get; set; }

        protected internal override void OnFrame()
        {
            Next?.Invoke(Runtime.Preferences);
            Next = null;
        }
    }

    [Fact]
    public void A_frames_changes_are_written_once_at_its_end_and_unchanged_frames_write_nothing()
    {
        var runtime = _folder.Start();
        var writer = runtime.CreateObject("writer").AddComponent<BatchWriter>();
        var store = runtime.Preferences;
        // Starts as null so that the check for 0 below fails if the callback never ran.
        int? seenOnDiskDuringFrame = null;
        writer.Next = prefs =>
        {
            for (int i = 0; i < 20; i++) prefs.SetInt($"k{i}", i);
            prefs.SetString("Shapes", "100000");
            prefs.DeleteKey("k3");
            // A second engine on the same folder reads the disk in the middle of the frame, when
            // the changes exist only in the first engine's memory.
            seenOnDiskDuringFrame = StoreFolder.Start(_folder.Dir).Preferences.Keys.Count;
        };
        runtime.RunFrame(0.02f);

        Assert.Equal(0, seenOnDiskDuringFrame);
        Assert.Equal(1, store.WriteCount);
        // 20 numbered keys plus "Shapes" minus the deleted "k3" makes 20.
        Assert.Equal(20, StoreFolder.Start(_folder.Dir).Preferences.Keys.Count);

        // A frame in which the writer does nothing. The write count checked after the next frame
        // covers this one too.
        runtime.RunFrame(0.02f);
        writer.Next = prefs =>
        {
            prefs.SetInt("k0", 0);            // same value as stored
            prefs.SetString("Shapes", "100000");
            prefs.DeleteKey("absent");
        };
        runtime.RunFrame(0.02f);
        Assert.Equal(1, store.WriteCount);

        writer.Next = prefs =>
        {
            prefs.SetInt("k0", 1);
            prefs.SetInt("k0", 0);            // changed and changed back: still one write, of the right value
        };
        runtime.RunFrame(0.02f);
        Assert.Equal(2, store.WriteCount);
        // The default of -1 keeps a missing key from passing for the stored 0.
        Assert.Equal(0, StoreFolder.Start(_folder.Dir).Preferences.GetInt("k0", -1));
    }

    [Fact]
    public void Quit_makes_changes_since_the_last_frame_durable()
    {
        var runtime = _folder.Start();
        runtime.Preferences.SetInt("Music", 0);
        // No frame runs after the change, so Quit alone has to write it.
        runtime.Quit();

        Assert.Equal(0, _folder.Start().Preferences.GetInt("Music", 1));
    }

    [Fact]
    public void The_backup_holds_the_state_before_the_last_write()
    {
        var runtime = _folder.Start();
        runtime.Preferences.SetInt("Coins", 100);
        runtime.RunFrame(0.02f);
        runtime.Preferences.SetInt("Coins", 140);
        runtime.RunFrame(0.02f);

        using var other = new StoreFolder();
        // Copying the backup under the main file's name lets an ordinary start read it. The second
        // write stored 140, so the backup must still hold the 100 from the first.
        File.Copy(_folder.Backup, other.Main);
        Assert.Equal(100, other.Start().Preferences.GetInt("Coins"));
        Assert.Equal(140, _folder.Start().Preferences.GetInt("Coins"));
    }

    [Fact]
    public void The_in_memory_store_keeps_values_and_touches_no_file()
    {
        // An engine that is given no store uses one in memory, so frames and Quit have nothing to
        // save.
        var runtime = new EngineRuntime();
        runtime.Preferences.SetFloat("Render", 0.25f);
        runtime.RunFrame(0.02f);
        runtime.Quit();

        Assert.Equal(0.25f, runtime.Preferences.GetFloat("Render", 1f));
        Assert.False(runtime.Preferences.SavesToDisk);
        Assert.Null(runtime.Preferences.FilePath);
    }

    [Fact]
    public void Every_change_in_memory_is_told_once_with_its_key_and_a_write_of_the_same_value_is_not()
    {
        var prefs = PreferenceStore.InMemory();
        var told = new List<string>();
        // The handler reads the store from inside the event, which shows that the change is
        // already visible to listeners when they are told.
        prefs.ValueChanged += key => told.Add($"{key}={(prefs.HasKey(key) ? prefs.GetInt(key) : "gone")}");

        prefs.SetInt("Coins", 100);
        prefs.SetInt("Coins", 100);
        prefs.SetInt("Coins", 140);
        // The number is the same but the type changes from int to float, so it counts as a change.
        // The handler's GetInt then meets a float and gives its default, hence "Coins=0" in the
        // expected list.
        prefs.SetFloat("Coins", 140f);
        // "Level" does not exist yet, so this deletion raises no event.
        prefs.DeleteKey("Level");
        prefs.SetInt("Level", 2);
        prefs.DeleteKey("Coins");
        // "Coins" is already gone, so only "Level" is reported.
        prefs.DeleteAll();

        Assert.Equal(new[] { "Coins=100", "Coins=140", "Coins=0", "Level=2", "Coins=gone", "Level=gone" }, told);
    }

    /// <summary>
    /// Picks the setter from the boxed type. Anything that is neither int nor float is cast to
    /// string, so a value of another type throws.
    /// </summary>
    private static void Set(PreferenceStore prefs, string key, object value)
    {
        switch (value)
        {
            case int i: prefs.SetInt(key, i); break;
            case float f: prefs.SetFloat(key, f); break;
            default: prefs.SetString(key, (string)value); break;
        }
    }

    /// <summary>
    /// The type of the default decides which getter is called, so callers choose the type they ask
    /// for by the default they pass.
    /// </summary>
    private static object Get(PreferenceStore prefs, string key, object defaultValue) => defaultValue switch
    {
        int i => prefs.GetInt(key, i),
        float f => prefs.GetFloat(key, f),
        _ => prefs.GetString(key, (string)defaultValue),
    };

    /// <summary>Compares floats by their bits, so NaN payloads and the sign of zero count.</summary>
    private static object Bits(object value) => value is float f ? BitConverter.SingleToInt32Bits(f) : value;
}
