/*
 * Checks the static fields of GameConstants against one table that gives each field's start value,
 * a differing value and the value expected after the boot reset. Reflection connects the table's
 * names to the fields, and a separate test keeps the two lists equal. The reset tests first
 * overwrite all listed fields, then run a reset and compare one field per case, so both a field
 * missed and a field touched by mistake show up. The boot reset is run from inside a frame through
 * a FrameCall component, except where its choice of preference store is tested directly.
 */
using System.Reflection;
using Frostling.Engine;
using Frostling.Game.Flow;

namespace Frostling.Game.Tests.Flow;

[Collection(StaticGameStateCollection.Name)]
public class GameConstantsTests : GameStateTest
{
    /// <summary>
    /// Marks fields the boot reset must not touch. The fields in the table hold numbers and
    /// booleans, so this text cannot be mistaken for an expected value.
    /// </summary>
    private static readonly object Alone = "left alone";

    /// <summary>Every static field: its start value, a value no step of the boot gives it, and what the
    /// boot reset (with an empty preference store) leaves in it.</summary>
    public static TheoryData<string, object, object, object> Fields => new()
    {
        { "IsPlayerMoving", false, true, Alone },
        { "LevelStarted", false, true, Alone },
        { "revive", false, true, false },
        { "magnetRecieved", false, true, false },
        { "shieldRecieved", false, true, false },
        { "shieldTime", 10f, 16f, 10f },
        { "scoreToAdd", 0, 2, 0 },
        { "isMaxInitialized", false, true, false },
        { "isAdmobInitialized", false, true, false },
        { "isRewardedAdReady", false, true, false },
        { "isAdmobRewardedAdReady", false, true, false },
        { "canShowAppOpen", false, true, Alone },
        { "MaxAdmobImpression", true, false, Alone },
        { "AdsRemoved", false, true, false },
        { "memorySize", 1000, 512, 4000 },
        { "levelPerAd", 0, 3, Alone },
        { "midLevelAd", 0, 1, Alone },
        { "showMrecAds", 0, 1, Alone },
        { "checkInternet", 0, 1, Alone },
        { "ShowMaxAds", true, false, Alone },
        { "Haptic", false, true, Alone },
        { "Sound", false, true, Alone },
        { "Music", false, true, Alone },
        { "LevelLoaded", false, true, Alone },
        { "CurrentCash", 0, 5, Alone },
        { "TotalCash", 0, 5, Alone },
        { "AdsCounter", 1, 4, 1 },
        { "RestartAdsCounter", 0, 1, 0 },
        { "LevelFailed", false, true, false },
        { "canShowAd", true, false, true },
        { "isInterstitialAdReady", false, true, Alone },
        { "showGameAds", 0, 1, Alone },
        { "adMobImpression", 0, 1, Alone },
    };

    /// <summary>
    /// A misspelt name in the table fails with that name in the message, where a plain lookup would
    /// give null.
    /// </summary>
    private static FieldInfo Field(string name)
        => typeof(GameConstants).GetField(name, BindingFlags.Public | BindingFlags.Static)
           ?? throw new InvalidOperationException($"GameConstants has no public static field '{name}'");

    /// <summary>
    /// Columns follow the table: 0 is the name, 1 the start value, 2 the differing value and 3 the
    /// value after boot. Column 3 cannot be used here, as it may hold the marker.
    /// </summary>
    private static void SetEveryFieldTo(int column)
    {
        foreach (var row in Fields) Field((string)row[0]).SetValue(null, row[column]);
    }

    /// <summary>
    /// The action is queued before the frames run, so the reset happens within OnFrame and is
    /// finished when this method returns.
    /// </summary>
    private void BootResetInAFrame()
    {
        var splash = Runtime.CreateObject("SplashBar").AddComponent<FrameCall>();
        splash.Next(GameConstants.InitializeConstants);
        Run();
    }

    [Fact]
    public void The_table_names_every_public_static_field()
    {
        // Both lists are sorted, so the order of rows is free, but a new public static field
        // without a row fails here.
        var declared = typeof(GameConstants).GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => f.Name).Order();
        var listed = Fields.Select(r => (string)r[0]).Order();
        Assert.Equal(declared, listed);
    }

    [Theory]
    [MemberData(nameof(Fields))]
    public void A_field_starts_at_its_start_value_and_the_test_reset_brings_it_back(string name, object start, object other, object afterBoot)
    {
        _ = afterBoot;
        Assert.Equal(start, Field(name).GetValue(null));
        // All fields are changed, not just the named one, and the check after it shows that the
        // write took effect before the reset is judged.
        SetEveryFieldTo(2);
        Assert.Equal(other, Field(name).GetValue(null));
        StaticState.ResetForTests();
        Assert.Equal(start, Field(name).GetValue(null));
    }

    [Theory]
    [MemberData(nameof(Fields))]
    public void The_boot_reset_sets_exactly_its_own_fields(string name, object start, object other, object afterBoot)
    {
        _ = start;
        SetEveryFieldTo(2);
        BootResetInAFrame();
        // For example, shieldTime goes from 16 to 10, while levelPerAd is marked as left alone and
        // must still be 3.
        Assert.Equal(Equals(afterBoot, Alone) ? other : afterBoot, Field(name).GetValue(null));
    }

    [Theory]
    [InlineData(null, null, false, 4000)]
    [InlineData(0, 2048, false, 2048)]
    [InlineData(1, null, true, 4000)]
    [InlineData(2, 0, true, 0)]
    [InlineData(-1, 8192, true, 8192)]
    public void The_boot_reset_reads_RemoveAds_and_AdmobMemoryLimit(int? removeAds, int? memoryLimit, bool adsRemoved, int memorySize)
    {
        // A null case leaves the key unset, which differs from storing 0: a missing memory limit
        // gives 4000, a stored 0 gives 0. For RemoveAds any of the tried values other than 0, even
        // -1, removes ads.
        if (removeAds is int r) Runtime.Preferences.SetInt("RemoveAds", r);
        if (memoryLimit is int m) Runtime.Preferences.SetInt("AdmobMemoryLimit", m);
        Run();
        // Stored preferences have no effect until the boot reset reads them, so the start values
        // still stand after ordinary frames.
        Assert.False(GameConstants.AdsRemoved);
        Assert.Equal(1000, GameConstants.memorySize);

        BootResetInAFrame();

        Assert.Equal(adsRemoved, GameConstants.AdsRemoved);
        Assert.Equal(memorySize, GameConstants.memorySize);
    }

    [Fact]
    public void The_boot_reset_without_arguments_reads_the_store_of_the_current_runtime()
    {
        var other = PreferenceStore.InMemory();
        other.SetInt("AdmobMemoryLimit", 1);
        Runtime.Preferences.SetInt("AdmobMemoryLimit", 3000);

        // The two stores hold different limits, so 3000 or 1 tells which one was read.
        GameConstants.InitializeConstants();
        Assert.Equal(3000, GameConstants.memorySize);

        GameConstants.InitializeConstants(other);
        Assert.Equal(1, GameConstants.memorySize);

        // Without a current runtime there is no store to fall back on, and the call must throw.
        GameRuntime.Current = null;
        Assert.Throws<InvalidOperationException>(GameConstants.InitializeConstants);
    }

    [Fact]
    public void Instance_is_made_once_on_first_read_and_can_be_replaced()
    {
        var first = GameConstants.Instance;
        Assert.Same(first, GameConstants.Instance);

        var replacement = new GameConstants();
        GameConstants.Instance = replacement;
        Assert.Same(replacement, GameConstants.Instance);
    }
}
