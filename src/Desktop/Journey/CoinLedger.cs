using System.Globalization;
using Frostling.Engine;
using Frostling.Game.Flow;

namespace Frostling.Desktop.Journey;

/// <summary>
/// Every change of the saved "Coins" in a journey, attributed to where it came from. The ledger
/// watches the preference store's writes (<see cref="PreferenceStore.ValueChanged"/>), so it needs
/// nothing from the game's own code: each write is put down to the coin source of the screen that
/// is up at that moment (the level payout on the win multiplier, the boosts before a run, the
/// office, the store) and must match an amount the journey's player expects from what it did
/// there (the payout it chose, the price of the boost it bought). A write that matches nothing, a
/// balance that differs from the saved value, or an expected amount never paid is a difference:
/// the first one is kept and ends the journey.
/// </summary>
internal sealed class CoinLedger
{
    /// <summary>What the player expects to be paid or to pay on one screen: one of these amounts, once.</summary>
    private sealed record Expectation(string? Source, long[] Amounts, string What);

    /// <summary>The balance the first gameplay scene of a fresh install stores (the game manager's default for "Coins").</summary>
    public const int FreshInstallCoins = 100;

    private readonly PreferenceStore _prefs;
    private readonly Func<string> _sourceNow;
    private readonly List<Expectation> _expected = new();
    private readonly Dictionary<string, Func<long, bool>> _allowed = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, long> _bySource = new(StringComparer.Ordinal);

    /// <param name="prefs">The game's preference store.</param>
    /// <param name="sourceNow">The coin source of the screen up now.</param>
    public CoinLedger(PreferenceStore prefs, Func<string> sourceNow)
    {
        _prefs = prefs;
        _sourceNow = sourceNow;
        HasBalance = prefs.HasKey(PrefKeys.Coins);
        Balance = HasBalance ? prefs.GetInt(PrefKeys.Coins) : 0;
        StartBalance = Balance;
        // A fresh install: the first gameplay scene stores the starting balance, whichever screen is up.
        if (!HasBalance) _expected.Add(new Expectation(null, [FreshInstallCoins], "the starting balance of a fresh install"));
        prefs.ValueChanged += OnValueChanged;
    }

    /// <summary>The balance the ledger holds: the one it started from plus every attributed change.</summary>
    public long Balance { get; private set; }

    public long StartBalance { get; }

    /// <summary>"Coins" has been stored at least once.</summary>
    public bool HasBalance { get; private set; }

    /// <summary>The first difference, or null while the ledger is exact.</summary>
    public string? Difference { get; private set; }

    /// <summary>Each change as it is attributed: source, amount, balance after.</summary>
    public event Action<string, long, long>? Moved;

    /// <summary>The sum of the changes per source.</summary>
    public IReadOnlyDictionary<string, long> BySource => _bySource;

    /// <summary>Expects one of <paramref name="amounts"/> (negative to pay) on the screen of <paramref name="source"/>, once.</summary>
    public void Expect(string source, string what, params long[] amounts) => _expected.Add(new Expectation(source, amounts, what));

    /// <summary>
    /// Lets any number of changes on the screen of <paramref name="source"/> through when
    /// <paramref name="fits"/> holds for them (sales on the track, whose amounts the player does not
    /// choose), until <see cref="Disallow"/>.
    /// </summary>
    public void Allow(string source, Func<long, bool> fits) => _allowed[source] = fits;

    public void Disallow(string source) => _allowed.Remove(source);

    /// <summary>Forgets what was expected from <paramref name="source"/> and is still unpaid (a payout the player gave up on).</summary>
    public void Withdraw(string source) => _expected.RemoveAll(e => e.Source == source);

    /// <summary>
    /// At a level boundary: the balance must equal the stored "Coins" and the value on disk, and
    /// nothing expected may be left unpaid. False (with <see cref="Difference"/>) on the first miss.
    /// </summary>
    public bool Reconcile(string where, int? durable)
    {
        if (Difference is not null) return false;
        int stored = _prefs.GetInt(PrefKeys.Coins, 0);
        if (HasBalance && stored != Balance)
            Difference = ($"ledger: {where}: the ledger holds {Balance} coins but \"Coins\" holds {stored}");
        else if (HasBalance && durable is int d && d != Balance)
            Difference = ($"ledger: {where}: the ledger holds {Balance} coins but the save on disk holds {d}");
        else if (_expected.Count > 0)
            Difference = ($"ledger: {where}: lost coins: {Describe(_expected[0])} was never paid");
        return Difference is null;
    }

    private void OnValueChanged(string key)
    {
        if (key != PrefKeys.Coins) return;
        bool has = _prefs.HasKey(PrefKeys.Coins);
        long now = has ? _prefs.GetInt(PrefKeys.Coins, 0) : 0;
        long delta = now - Balance;
        string source = _sourceNow();
        int match = _expected.FindIndex(e => (e.Source is null || e.Source == source) && Array.IndexOf(e.Amounts, delta) >= 0);
        if (match >= 0)
        {
            if (_expected[match].Source is { } s) source = s;
            else source = "fresh install";
            _expected.RemoveAt(match);
        }
        else if (has && _allowed.TryGetValue(source, out var fits) && fits(delta))
        {
        }
        else
        {
            Difference ??= (has
                ? $"ledger: \"Coins\" went from {Balance} to {now} ({delta:+0;-0}) on {source} with no such payout or purchase expected"
                : $"ledger: \"Coins\" was deleted on {source} (it held {Balance})");
        }
        _bySource[source] = _bySource.GetValueOrDefault(source) + delta;
        Balance = now;
        HasBalance = has;
        Moved?.Invoke(source, delta, now);
    }

    public void Detach() => _prefs.ValueChanged -= OnValueChanged;

    private static string Describe(Expectation e)
        => $"{e.What} ({string.Join(" or ", e.Amounts.Select(a => a.ToString(CultureInfo.InvariantCulture)))}{(e.Source is null ? "" : " on " + e.Source)})";
}
