using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Frostling.Engine;

/// <summary>
/// Little-endian writer into a reusable, growing buffer. Strings are written as a UTF-16 code-unit count
/// followed by the code units themselves, so every .NET string (lone surrogates included) comes back
/// exactly as it went in.
/// </summary>
internal sealed class ByteWriter
{
    private byte[] _buffer;

    public ByteWriter(int capacity = 1024) => _buffer = new byte[capacity];

    public int Length { get; private set; }

    public Span<byte> Written => _buffer.AsSpan(0, Length);

    public void Clear() => Length = 0;

    /// <summary>Forgets everything written after <paramref name="length"/> bytes.</summary>
    public void Truncate(int length) => Length = Math.Min(Length, length);

    /// <summary>Reserves <paramref name="count"/> bytes (zeroed) and returns where they start, to be filled in later.</summary>
    public int Reserve(int count)
    {
        int at = Length;
        Grow(count).Clear();
        return at;
    }

    public void U8(byte value) => Grow(1)[0] = value;

    public void U32(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Grow(4), value);

    public void I32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Grow(4), value);

    public void I64(long value) => BinaryPrimitives.WriteInt64LittleEndian(Grow(8), value);

    public void Bytes(ReadOnlySpan<byte> data) => data.CopyTo(Grow(data.Length));

    public void Text(string value)
    {
        U32((uint)value.Length);
        var span = Grow(value.Length * 2);
        if (BitConverter.IsLittleEndian)
        {
            MemoryMarshal.AsBytes(value.AsSpan()).CopyTo(span);
            return;
        }
        for (int i = 0; i < value.Length; i++) BinaryPrimitives.WriteUInt16LittleEndian(span.Slice(i * 2, 2), value[i]);
    }

    public void PatchU32(int at, uint value) => BinaryPrimitives.WriteUInt32LittleEndian(_buffer.AsSpan(at, 4), value);

    private Span<byte> Grow(int count)
    {
        if (Length + count > _buffer.Length)
        {
            int size = Math.Max(_buffer.Length * 2, Length + count);
            Array.Resize(ref _buffer, size);
        }
        var span = _buffer.AsSpan(Length, count);
        Length += count;
        return span;
    }
}

/// <summary>Thrown while decoding a saved file whose bytes do not make sense.</summary>
internal sealed class MalformedDataException : Exception
{
    public MalformedDataException(string message) : base(message) { }
}

/// <summary>Little-endian reader matching <see cref="ByteWriter"/>; every overrun is a <see cref="MalformedDataException"/>.</summary>
internal ref struct ByteReader
{
    private readonly ReadOnlySpan<byte> _data;

    public ByteReader(ReadOnlySpan<byte> data)
    {
        _data = data;
        Position = 0;
    }

    public int Position { get; private set; }

    public int Remaining => _data.Length - Position;

    public byte U8() => Take(1)[0];

    public uint U32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    public int I32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public long I64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public string Text()
    {
        int at = Position;
        uint count = U32();
        if (count > (uint)(Remaining / 2)) throw new MalformedDataException($"a text at byte {at} claims {count} characters but only {Remaining} bytes follow");
        var bytes = Take((int)count * 2);
        if (BitConverter.IsLittleEndian) return new string(MemoryMarshal.Cast<byte, char>(bytes));
        var chars = new char[count];
        for (int i = 0; i < chars.Length; i++) chars[i] = (char)BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(i * 2, 2));
        return new string(chars);
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        if (count > Remaining) throw new MalformedDataException($"the data ends at byte {_data.Length} in the middle of a value at byte {Position}");
        var span = _data.Slice(Position, count);
        Position += count;
        return span;
    }
}
