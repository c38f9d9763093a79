/*
 * Turns a set of settings entries into one checksummed byte image and back, doing no file access
 * itself. Writing takes two calls over the same entries: EncodedSize gives the exact length, then
 * Encode fills a span of that length. TryDecode goes from cheap checks to costly ones (header,
 * lengths, checksum, then the entries) and hands over its result only when all have passed. The
 * only shared state is the CRC table, which is not changed once built.
 */
using System.Buffers.Binary;

namespace Mirelo.Engine;

/// <summary>
/// These numbers are stored in the file as the kind byte, so renumbering a member makes existing
/// files unreadable or misread.
/// </summary>
internal enum SettingKind : byte
{
    None = 0,
    Int = 1,
    Text = 2,
}

/// <summary>One stored value. A key holds either an integer or a text, never both.</summary>
internal struct SettingValue
{
    /// <summary>
    /// Tells which of the two fields below counts. Encode writes every kind except Int as a text,
    /// so Text must then be non-null.
    /// </summary>
    public SettingKind Kind;
    public int Int;
    public string? Text;
}

internal struct SettingEntry
{
    public string Key;
    public SettingValue Value;
}

/// <summary>
/// The settings file layout, all integers little-endian:
/// <code>
///   0  4  magic "MST1"
///   4  4  layout version (1)
///   8  4  entry count
///  12  4  byte length of the entries
///  16  .. entries: kind u8 (1 integer, 2 text), key, then an i32 (integer) or a string (text)
///                  a string is a u32 count of UTF-16 code units, then the units
/// end  4  CRC-32 (IEEE) of every byte before it
/// </code>
/// UTF-16 units are stored as they are, so any .NET string (newlines, NULs, lone surrogates)
/// comes back identical. The length fields and the checksum catch truncation and corruption.
/// </summary>
internal static class SettingsFile
{
    public const int FormatVersion = 1;
    private const uint Magic = 0x3154534D; // "MST1" read as little-endian
    private const int HeaderSize = 16;
    private const int ChecksumSize = 4;

    /// <summary>Largest file accepted on load; settings are a few kilobytes.</summary>
    public const int MaxFileSize = 64 * 1024 * 1024;

    public static int EncodedSize(ReadOnlySpan<SettingEntry> entries)
    {
        // Summed as a long because two bytes per character of a long text could overflow an int.
        // Example: key "vol" with an integer takes 1 + 4 + 6 + 4 = 15 bytes, so a file holding
        // only that is 16 + 15 + 4 = 35.
        long size = HeaderSize + ChecksumSize;
        foreach (ref readonly var e in entries)
        {
            size += 1 + 4 + 2L * e.Key.Length;
            size += e.Value.Kind == SettingKind.Int ? 4 : 4 + 2L * e.Value.Text!.Length;
        }
        // Loading refuses files above the same limit, so an image that could not be read back is
        // never produced. StoredSettings catches this exception and reports the save as too large.
        if (size > MaxFileSize)
        {
            throw new InvalidOperationException($"settings would take {size} bytes, more than {MaxFileSize}");
        }
        return (int)size;
    }

    /// <summary>Writes the file image into <paramref name="into"/>, which must be EncodedSize long.</summary>
    public static void Encode(ReadOnlySpan<SettingEntry> entries, Span<byte> into)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(into, Magic);
        BinaryPrimitives.WriteInt32LittleEndian(into[4..], FormatVersion);
        BinaryPrimitives.WriteInt32LittleEndian(into[8..], entries.Length);
        // Taken from the span's length, not from what gets written: a span longer than EncodedSize
        // would record a wrong length and put the checksum before the end.
        BinaryPrimitives.WriteInt32LittleEndian(into[12..], into.Length - HeaderSize - ChecksumSize);
        var at = HeaderSize;
        foreach (ref readonly var e in entries)
        {
            into[at++] = (byte)e.Value.Kind;
            at = WriteString(into, at, e.Key);
            if (e.Value.Kind == SettingKind.Int)
            {
                BinaryPrimitives.WriteInt32LittleEndian(into[at..], e.Value.Int);
                at += 4;
            }
            else
            {
                at = WriteString(into, at, e.Value.Text!);
            }
        }
        BinaryPrimitives.WriteUInt32LittleEndian(into[at..], Crc32.Compute(into[..at]));
    }

    /// <summary>Reads a file image; on any fault returns false with a short reason and leaves
    /// <paramref name="into"/> untouched.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> file, Dictionary<string, SettingValue> into, out string reason)
    {
        if (file.Length < HeaderSize + ChecksumSize)
        {
            reason = file.Length == 0 ? "empty" : $"truncated ({file.Length} bytes)";
            return false;
        }
        if (BinaryPrimitives.ReadUInt32LittleEndian(file) != Magic)
        {
            reason = "not a settings file (bad header)";
            return false;
        }
        var version = BinaryPrimitives.ReadInt32LittleEndian(file[4..]);
        if (version != FormatVersion)
        {
            reason = $"of unknown layout version {version}";
            return false;
        }
        var count = BinaryPrimitives.ReadInt32LittleEndian(file[8..]);
        var bodyLength = BinaryPrimitives.ReadInt32LittleEndian(file[12..]);
        // Widened to long first, since a damaged length near int.MaxValue would wrap when 20 is
        // added. A negative length gives less than 20, so it is reported as a wrong length, not as
        // truncation.
        var expected = (long)HeaderSize + bodyLength + ChecksumSize;
        if (bodyLength < 0 || count < 0 || file.Length != expected)
        {
            reason = file.Length < expected
                ? $"truncated ({file.Length} of {expected} bytes)"
                : $"of the wrong length ({file.Length} bytes, header says {expected})";
            return false;
        }
        var checkedPart = file[..^ChecksumSize];
        if (Crc32.Compute(checkedPart) != BinaryPrimitives.ReadUInt32LittleEndian(file[^ChecksumSize..]))
        {
            reason = "corrupt (checksum mismatch)";
            return false;
        }

        // The smallest entry is 9 bytes (kind, key count, then an integer or an empty text's
        // count), so the body's size caps the capacity. With a 30-byte body and a count of two
        // billion, room is made for 30 / 9 + 1 = 4.
        var read = new Dictionary<string, SettingValue>(Math.Min(count, bodyLength / 9 + 1));
        var body = checkedPart[HeaderSize..];
        var at = 0;
        for (var i = 0; i < count; i++)
        {
            if (at >= body.Length)
            {
                reason = "corrupt (fewer entries than counted)";
                return false;
            }
            var kind = (SettingKind)body[at++];
            if (!TryReadString(body, ref at, out var key))
            {
                reason = "corrupt (bad key)";
                return false;
            }
            SettingValue value = default;
            value.Kind = kind;
            if (kind == SettingKind.Int)
            {
                if (body.Length - at < 4)
                {
                    reason = "corrupt (bad integer)";
                    return false;
                }
                value.Int = BinaryPrimitives.ReadInt32LittleEndian(body[at..]);
                at += 4;
            }
            else if (kind == SettingKind.Text)
            {
                if (!TryReadString(body, ref at, out value.Text))
                {
                    reason = "corrupt (bad text)";
                    return false;
                }
            }
            else
            {
                reason = $"corrupt (unknown entry kind {(int)kind})";
                return false;
            }
            if (!read.TryAdd(key, value))
            {
                reason = "corrupt (a key appears twice)";
                return false;
            }
        }
        if (at != body.Length)
        {
            reason = "corrupt (bytes after the last entry)";
            return false;
        }

        // First change to the caller's dictionary, after the last check that can fail. The old
        // contents are replaced, not merged.
        into.Clear();
        foreach (var pair in read)
        {
            into.Add(pair.Key, pair.Value);
        }
        reason = "";
        return true;
    }

    /// <summary>
    /// Returns the offset just past the string, where the next field goes: "ab" at 16 puts its
    /// count at 16, its units at 20 and 22, and returns 24.
    /// </summary>
    private static int WriteString(Span<byte> into, int at, string s)
    {
        BinaryPrimitives.WriteInt32LittleEndian(into[at..], s.Length);
        at += 4;
        foreach (var c in s)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(into[at..], c);
            at += 2;
        }
        return at;
    }

    /// <summary>
    /// Moves the offset past the string only on success; on failure it stays put and the text is
    /// empty.
    /// </summary>
    private static bool TryReadString(ReadOnlySpan<byte> body, ref int at, out string s)
    {
        s = "";
        if (body.Length - at < 4)
        {
            return false;
        }
        var units = BinaryPrimitives.ReadUInt32LittleEndian(body[at..]);
        // Compares by dividing the bytes left, because doubling the count could wrap: 0x80000001 *
        // 2 is 2 in 32 bits. Passing also proves that the cast and the doubling below fit an int.
        if (units > (uint)(body.Length - at - 4) / 2)
        {
            return false;
        }
        var bytes = body.Slice(at + 4, (int)units * 2);
        s = DecodeUnits(bytes);
        at += 4 + bytes.Length;
        return true;
    }

    private static string DecodeUnits(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty)
        {
            return "";
        }
        // Up to 256 characters go on the stack; longer strings use the heap, so file contents
        // can't exhaust the stack.
        var chars = bytes.Length <= 512 ? stackalloc char[bytes.Length / 2] : new char[bytes.Length / 2];
        for (var i = 0; i < chars.Length; i++)
        {
            chars[i] = (char)BinaryPrimitives.ReadUInt16LittleEndian(bytes[(2 * i)..]);
        }
        return new string(chars);
    }

    /// <summary>CRC-32 with the IEEE polynomial (the zip/PNG one), table-driven.</summary>
    private static class Crc32
    {
        private static readonly uint[] Table = BuildTable();

        public static uint Compute(ReadOnlySpan<byte> data)
        {
            var crc = 0xFFFFFFFFu;
            foreach (var b in data)
            {
                crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
            }
            return ~crc;
        }

        /// <summary>
        /// Entry n is the effect of byte n after eight single-bit steps, letting Compute take a
        /// whole byte at a time. For n = 128, seven shifts leave 1 and the eighth gives 0xEDB88320.
        /// </summary>
        private static uint[] BuildTable()
        {
            var table = new uint[256];
            for (uint n = 0; n < 256; n++)
            {
                var c = n;
                for (var k = 0; k < 8; k++)
                {
                    c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                }
                table[n] = c;
            }
            return table;
        }
    }
}
