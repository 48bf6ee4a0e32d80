using System.Buffers.Binary;
using System.Text;

namespace BrimLark;

/// <summary>
/// The few [MS-NRBF] record shapes the save format and the ids use, written and read by hand.
/// The reader accepts a string root and nothing else, checks every length before allocating,
/// and never builds an object of a type named by the data.
/// </summary>
internal static class Nrbf
{
    private const byte SerializedStreamHeader = 0x00;
    private const byte BinaryObjectString = 0x06;
    private const byte ObjectNull = 0x0A;
    private const byte MessageEnd = 0x0B;
    private const byte ArraySinglePrimitive = 0x0F;
    private const byte ArraySingleString = 0x11;
    private const byte PrimitiveByte = 0x02;

    private static readonly UTF8Encoding Utf8 = new(false, true);

    public static byte[] WriteString(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var utf8 = Utf8.GetBytes(text);
        using var ms = new MemoryStream(17 + 5 + 5 + utf8.Length + 1);
        WriteHeader(ms);
        ms.WriteByte(BinaryObjectString);
        WriteInt32(ms, 1);
        WriteLengthPrefixed(ms, utf8);
        ms.WriteByte(MessageEnd);
        return ms.ToArray();
    }

    public static byte[] WriteBytes(ReadOnlySpan<byte> bytes)
    {
        using var ms = new MemoryStream(17 + 10 + bytes.Length + 1);
        WriteHeader(ms);
        ms.WriteByte(ArraySinglePrimitive);
        WriteInt32(ms, 1);
        WriteInt32(ms, bytes.Length);
        ms.WriteByte(PrimitiveByte);
        ms.Write(bytes);
        ms.WriteByte(MessageEnd);
        return ms.ToArray();
    }

    /// <summary>A string array root: only ever hashed for in-memory ids, so equal lists give equal bytes.</summary>
    public static byte[] WriteStrings(IReadOnlyList<string> items)
    {
        using var ms = new MemoryStream();
        WriteHeader(ms);
        ms.WriteByte(ArraySingleString);
        WriteInt32(ms, 1);
        WriteInt32(ms, items.Count);
        for (var i = 0; i < items.Count; i++)
        {
            if (items[i] == null) { ms.WriteByte(ObjectNull); continue; }
            ms.WriteByte(BinaryObjectString);
            WriteInt32(ms, i + 2);
            WriteLengthPrefixed(ms, Utf8.GetBytes(items[i]));
        }
        ms.WriteByte(MessageEnd);
        return ms.ToArray();
    }

    /// <summary>Reads header, one string record and the end record from <paramref name="data"/> at its start.</summary>
    /// <param name="consumed">Bytes taken by the three records; what follows is not read.</param>
    public static string ReadString(ReadOnlySpan<byte> data, out int consumed)
    {
        var pos = 0;
        ExpectByte(data, ref pos, SerializedStreamHeader);
        if (ReadInt32(data, ref pos) != 1 || ReadInt32(data, ref pos) != -1
            || ReadInt32(data, ref pos) != 1 || ReadInt32(data, ref pos) != 0)
            throw new InvalidDataException("Unexpected stream header");
        ExpectByte(data, ref pos, BinaryObjectString);
        ReadInt32(data, ref pos);
        var length = ReadLengthPrefix(data, ref pos);
        var text = Utf8.GetString(data.Slice(pos, length));
        pos += length;
        ExpectByte(data, ref pos, MessageEnd);
        consumed = pos;
        return text;
    }

    private static void WriteHeader(Stream s)
    {
        s.WriteByte(SerializedStreamHeader);
        WriteInt32(s, 1);
        WriteInt32(s, -1);
        WriteInt32(s, 1);
        WriteInt32(s, 0);
    }

    private static void WriteInt32(Stream s, int value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, value);
        s.Write(b);
    }

    private static void WriteLengthPrefixed(Stream s, byte[] bytes)
    {
        var n = (uint)bytes.Length;
        while (n >= 0x80)
        {
            s.WriteByte((byte)(n | 0x80));
            n >>= 7;
        }
        s.WriteByte((byte)n);
        s.Write(bytes);
    }

    private static void ExpectByte(ReadOnlySpan<byte> data, ref int pos, byte expected)
    {
        if (pos >= data.Length) throw new InvalidDataException("Record missing");
        if (data[pos] != expected) throw new InvalidDataException("Unexpected record 0x" + data[pos].ToString("X2"));
        pos++;
    }

    private static int ReadInt32(ReadOnlySpan<byte> data, ref int pos)
    {
        if (data.Length - pos < 4) throw new InvalidDataException("Truncated record");
        var v = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(pos, 4));
        pos += 4;
        return v;
    }

    /// <summary>7-bit variable length: at most 5 bytes, non-negative, no longer than what is left.</summary>
    private static int ReadLengthPrefix(ReadOnlySpan<byte> data, ref int pos)
    {
        uint value = 0;
        for (var i = 0; i < 5; i++)
        {
            if (pos >= data.Length) throw new InvalidDataException("Truncated length");
            var b = data[pos++];
            if (i == 4 && b > 0x07) throw new InvalidDataException("Length out of range");
            value |= (uint)(b & 0x7F) << (7 * i);
            if ((b & 0x80) == 0)
            {
                if (value > int.MaxValue || value > (uint)(data.Length - pos)) throw new InvalidDataException("Length past the end");
                return (int)value;
            }
        }
        throw new InvalidDataException("Length too long");
    }
}
