using System.Globalization;
using Frostling.Engine;

namespace Frostling.Desktop;

/// <summary>
/// Holds back warning and error lines that say again what was said already, so that a fault met
/// every frame cannot flood where the log goes: each different line is let through its first
/// <c>timesShown</c> times and only counted after that, and at most <c>distinctShown</c> different
/// lines are let through at all (later ones are counted together). <see cref="Summary"/> says at the
/// end what was held back. Debug and information lines always go through.
/// </summary>
internal sealed class LogRepeats
{
    public enum Verdict
    {
        /// <summary>Write the line.</summary>
        Show,

        /// <summary>Counted, not written.</summary>
        Held,

        /// <summary>Counted, not written, and the first line held back for being one different line too many: say so once.</summary>
        FirstOverflow,
    }

    private sealed class Seen
    {
        public required LogLevel Level;
        public required string Message;
        public int Shown;
        public int Held;
    }

    private readonly int _timesShown;
    private readonly int _distinctShown;
    private readonly Dictionary<(LogLevel, string), Seen> _seen = new();
    private readonly List<Seen> _order = new();

    public LogRepeats(int timesShown, int distinctShown)
    {
        _timesShown = timesShown;
        _distinctShown = distinctShown;
    }

    /// <summary>Lines held back because more than the allowed number of different lines came.</summary>
    public int Overflowed { get; private set; }

    public Verdict Admit(LogEntry entry)
    {
        if (entry.Level < LogLevel.Warning) return Verdict.Show;
        if (!_seen.TryGetValue((entry.Level, entry.Message), out var seen))
        {
            if (_seen.Count >= _distinctShown) return ++Overflowed == 1 ? Verdict.FirstOverflow : Verdict.Held;
            seen = new Seen { Level = entry.Level, Message = entry.Message };
            _seen.Add((entry.Level, entry.Message), seen);
            _order.Add(seen);
        }
        if (seen.Shown < _timesShown)
        {
            seen.Shown++;
            return Verdict.Show;
        }
        seen.Held++;
        return Verdict.Held;
    }

    /// <summary>One line (without its level's prefix) for each line held back, in the order they first came, then one for the overflow.</summary>
    public IEnumerable<(LogLevel Level, string Text)> Summary()
    {
        foreach (var s in _order)
        {
            if (s.Held == 0) continue;
            yield return (s.Level, string.Create(CultureInfo.InvariantCulture, $"repeated {s.Held} more time{(s.Held == 1 ? "" : "s")}: {s.Message}"));
        }
        if (Overflowed > 0)
        {
            yield return (LogLevel.Warning, string.Create(CultureInfo.InvariantCulture,
                $"{Overflowed} more warning and error line{(Overflowed == 1 ? " was" : "s were")} held back: the run logged more than {_distinctShown} different ones"));
        }
    }
}
