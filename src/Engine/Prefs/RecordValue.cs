/*
 * Holds the data of a journal: a record is a name, a time and an ordered list of named values,
 * each a whole number, a double or a text. Values enter through the `Of` factories or the implicit
 * conversions, which set a kind tag that later decides how a value is read, compared, hashed and
 * printed. `JournalRecord` checks its parameters once, on construction, and its equality and text
 * build on those of the values.
 */
using System.Globalization;

namespace Frostling.Engine;

/// <summary>
/// Numbering starts at 1, so a `default(RecordValue)` has kind 0, which matches no member; the
/// `JournalRecord` constructor uses this to spot a parameter without a value.
/// </summary>
public enum RecordValueKind : byte
{
    Integer = 1,
    Double = 2,
    String = 3,
}

/// <summary>One parameter value of a journal record: a whole number, a double or a text.</summary>
public readonly struct RecordValue : IEquatable<RecordValue>
{
    /// <summary>
    /// Only the field that `Kind` names carries content; the factories leave the other two at 0 or
    /// null.
    /// </summary>
    private readonly long _integer;
    private readonly double _double;
    private readonly string? _text;

    private RecordValue(RecordValueKind kind, long integer, double number, string? text)
    {
        Kind = kind;
        _integer = integer;
        _double = number;
        _text = text;
    }

    public RecordValueKind Kind { get; }

    public static RecordValue Of(long value) => new(RecordValueKind.Integer, value, 0, null);

    public static RecordValue Of(double value) => new(RecordValueKind.Double, 0, value, null);

    public static RecordValue Of(string value) => new(RecordValueKind.String, 0, 0, value ?? throw new ArgumentNullException(nameof(value)));

    /// <summary>
    /// The int widens to long, the closer overload than double, so 3 becomes an Integer value.
    /// </summary>
    public static implicit operator RecordValue(int value) => Of(value);

    public static implicit operator RecordValue(long value) => Of(value);

    public static implicit operator RecordValue(double value) => Of(value);

    public static implicit operator RecordValue(string value) => Of(value);

    /// <summary>
    /// Reads are strict, with no conversion between kinds: `Of(3L).AsDouble` throws instead of
    /// giving 3.0.
    /// </summary>
    public long AsInteger => Kind == RecordValueKind.Integer ? _integer : throw WrongKind(RecordValueKind.Integer);

    public double AsDouble => Kind == RecordValueKind.Double ? _double : throw WrongKind(RecordValueKind.Double);

    public string AsString => Kind == RecordValueKind.String ? _text! : throw WrongKind(RecordValueKind.String);

    private InvalidOperationException WrongKind(RecordValueKind asked) => new($"the value is {Kind}, not {asked}");

    /// <summary>Values are equal when kind and content match exactly (doubles bit for bit).</summary>
    public bool Equals(RecordValue other) => Kind == other.Kind && Kind switch
    {
        RecordValueKind.Integer => _integer == other._integer,
        RecordValueKind.Double => BitConverter.DoubleToInt64Bits(_double) == BitConverter.DoubleToInt64Bits(other._double),
        _ => string.Equals(_text, other._text, StringComparison.Ordinal),
    };

    public override bool Equals(object? obj) => obj is RecordValue other && Equals(other);

    /// <summary>
    /// Hashes the same bits that `Equals` compares, so the two must change together: 0.0 and -0.0
    /// are different values, and a NaN equals one with the same bits.
    /// </summary>
    public override int GetHashCode() => Kind switch
    {
        RecordValueKind.Integer => _integer.GetHashCode(),
        RecordValueKind.Double => BitConverter.DoubleToInt64Bits(_double).GetHashCode(),
        _ => _text?.GetHashCode(StringComparison.Ordinal) ?? 0,
    };

    public static bool operator ==(RecordValue a, RecordValue b) => a.Equals(b);

    public static bool operator !=(RecordValue a, RecordValue b) => !a.Equals(b);

    /// <summary>
    /// The kind is not shown: the integer 3 and the double 3.0 both print as "3".
    /// </summary>
    public override string ToString() => Kind switch
    {
        RecordValueKind.Integer => _integer.ToString(CultureInfo.InvariantCulture),
        RecordValueKind.Double => _double.ToString("R", CultureInfo.InvariantCulture),
        _ => _text ?? "",
    };
}

/// <summary>A named parameter of a journal record.</summary>
public readonly record struct RecordParameter(string Name, RecordValue Value);

/// <summary>One journal record: a name, its parameters in order, and when it was made.</summary>
public sealed class JournalRecord : IEquatable<JournalRecord>
{
    public JournalRecord(string name, IReadOnlyList<RecordParameter> parameters, DateTime time)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(parameters);
        foreach (var p in parameters)
        {
            if (p.Name is null) throw new ArgumentException("a parameter has no name", nameof(parameters));
            if (p.Value.Kind == 0) throw new ArgumentException($"the parameter '{p.Name}' has no value", nameof(parameters));
        }
        Name = name;
        // Copied, so later changes to the caller's list cannot alter the record or bring in a
        // value that skipped the checks above.
        Parameters = parameters.ToArray();
        Time = time;
    }

    public string Name { get; }

    public IReadOnlyList<RecordParameter> Parameters { get; }

    public DateTime Time { get; }

    /// <summary>Records are equal when name, time (ticks and kind) and every parameter match exactly.</summary>
    public bool Equals(JournalRecord? other) =>
        other is not null && Name == other.Name && Time.Ticks == other.Time.Ticks && Time.Kind == other.Time.Kind
        && Parameters.SequenceEqual(other.Parameters);

    /// <summary>
    /// `==` is not overloaded for records, so it compares references; use `Equals` to compare
    /// content.
    /// </summary>
    public override bool Equals(object? obj) => Equals(obj as JournalRecord);

    /// <summary>
    /// Takes in the parameter count but not the values: equal records still hash alike, while
    /// records differing only in a value share a hash and are told apart by `Equals`.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(Name, Time.Ticks, Parameters.Count);

    public override string ToString() =>
        $"{Name}({string.Join(", ", Parameters.Select(p => $"{p.Name}={p.Value}"))}) at {Time.ToString("o", CultureInfo.InvariantCulture)}";
}
