using System.Buffers.Binary;
using System.Formats.Nrbf;
using System.Runtime.Serialization;
using System.Text;

namespace Mirelo.Game;

/// <summary>
/// The record in the position save file, in the binary record layout the game has always written: one
/// object of class "PlayerData" with four Single members and a string member. Written by hand, read with
/// the Nrbf decoder and then held to exactly that shape.
/// </summary>
[Serializable]
public sealed class PlayerData
{
    public float x;
    public float y;
    public float z;
    public float r;
    public string? l;

    public PlayerData()
    {
    }

    public PlayerData(float x, float y, float z, float r, string? l)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.r = r;
        this.l = l;
    }

    /// <summary>The identity string written in the library record; readers don't look at it.</summary>
    public static string LibraryName { get; } = typeof(PlayerData).Assembly.FullName ?? "Mirelo.Game";

    private static readonly string[] Members = ["x", "y", "z", "r", "l"];

    private const byte SerializedStreamHeader = 0x00;
    private const byte ClassWithMembersAndTypes = 0x05;
    private const byte BinaryObjectString = 0x06;
    private const byte ObjectNull = 0x0A;
    private const byte MessageEnd = 0x0B;
    private const byte BinaryLibrary = 0x0C;
    private const byte PrimitiveSingle = 11;
    private const int LibraryId = 2;
    private const int RootId = 1;
    private const int StringId = 3;

    public static byte[] Encode(PlayerData d) => Encode(d, LibraryName);

    /// <summary>The whole file for one record, byte for byte.</summary>
    public static byte[] Encode(PlayerData d, string libraryName) => Encode(d, Encoding.UTF8.GetBytes(libraryName));

    private static byte[] Encode(PlayerData d, ReadOnlySpan<byte> libraryName)
    {
        var w = new Writer();
        w.Byte(SerializedStreamHeader);
        w.Int(RootId);
        w.Int(-1);
        w.Int(1);
        w.Int(0);

        w.Byte(BinaryLibrary);
        w.Int(LibraryId);
        w.Text(libraryName);

        w.Byte(ClassWithMembersAndTypes);
        w.Int(RootId);
        w.Text(nameof(PlayerData));
        w.Int(Members.Length);
        foreach (var m in Members)
        {
            w.Text(m);
        }
        w.Byte(0);
        w.Byte(0);
        w.Byte(0);
        w.Byte(0);
        w.Byte(1);
        w.Byte(PrimitiveSingle);
        w.Byte(PrimitiveSingle);
        w.Byte(PrimitiveSingle);
        w.Byte(PrimitiveSingle);
        w.Int(LibraryId);

        w.Single(d.x);
        w.Single(d.y);
        w.Single(d.z);
        w.Single(d.r);
        if (d.l == null)
        {
            w.Byte(ObjectNull);
        }
        else
        {
            w.Byte(BinaryObjectString);
            w.Int(StringId);
            w.Text(d.l);
        }
        w.Byte(MessageEnd);
        return w.ToArray();
    }

    /// <summary>
    /// Reads one record from the rest of the stream. False, with a reason, for anything but exactly one
    /// "PlayerData" object with Single members x, y, z, r and a string-or-null member l, laid out as
    /// <see cref="Encode(PlayerData, string)"/> writes it, and nothing after it. Never throws for bad content.
    /// </summary>
    public static bool TryDecode(Stream stream, out PlayerData data, out string reason)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[4096];
        int n;
        while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + n > MaxFileBytes)
            {
                data = new PlayerData();
                reason = $"the file is larger than {MaxFileBytes} bytes";
                return false;
            }
            buffer.Write(chunk, 0, n);
        }
        return TryDecode(buffer.ToArray(), out data, out reason);
    }

    /// <summary>A real save is a few hundred bytes; anything this large is not one.</summary>
    public const int MaxFileBytes = 1 << 20;

    public static bool TryDecode(byte[] file, out PlayerData data, out string reason)
    {
        data = new PlayerData();
        if (file.Length > MaxFileBytes)
        {
            reason = $"the file is larger than {MaxFileBytes} bytes";
            return false;
        }
        // The decoder insists on a well-formed assembly name in the library record, but any identity
        // string is fine here: hand it a neutral one and keep the original for the layout check below.
        var libraryName = ReadOnlySpan<byte>.Empty;
        var payload = file;
        if (TryFindLibraryName(file, out int nameStart, out int nameLength))
        {
            libraryName = file.AsSpan(nameStart, nameLength);
            payload = Splice(file, nameStart, nameLength, NeutralLibraryName);
        }

        SerializationRecord root;
        IReadOnlyDictionary<SerializationRecordId, SerializationRecord> records;
        var input = new MemoryStream(payload, writable: false);
        try
        {
            root = NrbfDecoder.Decode(input, out records, new PayloadOptions(), leaveOpen: true);
        }
        catch (Exception e) when (e is SerializationException or NotSupportedException or EndOfStreamException
            or DecoderFallbackException or FormatException or ArgumentException or OverflowException
            or InvalidOperationException or IOException)
        {
            reason = e.GetType().Name + ": " + e.Message;
            return false;
        }
        if (input.Position != input.Length)
        {
            reason = $"{input.Length - input.Position} bytes after the end of the record";
            return false;
        }
        if (root is not ClassRecord c || root.RecordType != SerializationRecordType.ClassWithMembersAndTypes)
        {
            reason = $"the root is a {root.RecordType}, not a PlayerData object";
            return false;
        }
        if (c.TypeName.FullName != nameof(PlayerData))
        {
            reason = $"the root is of class '{c.TypeName.FullName}', not PlayerData";
            return false;
        }
        int count = 0;
        foreach (var name in c.MemberNames)
        {
            if (count >= Members.Length || name != Members[count])
            {
                reason = "the members are not x, y, z, r, l";
                return false;
            }
            count++;
        }
        if (count != Members.Length)
        {
            reason = "the members are not x, y, z, r, l";
            return false;
        }
        Span<float> values = stackalloc float[4];
        for (int i = 0; i < 4; i++)
        {
            if (c.GetRawValue(Members[i]) is not float f)
            {
                reason = $"member {Members[i]} is not a Single";
                return false;
            }
            values[i] = f;
        }
        object? l = c.GetRawValue("l");
        if (l != null && l is not string)
        {
            reason = "member l is not a string";
            return false;
        }
        int objects = 0;
        foreach (var (_, record) in records)
        {
            if (record.RecordType != SerializationRecordType.BinaryLibrary)
            {
                objects++;
            }
        }
        if (objects != (l == null ? 1 : 2))
        {
            reason = $"the file holds {objects} objects besides the library";
            return false;
        }
        var decoded = new PlayerData(values[0], values[1], values[2], values[3], (string?)l);
        // Same values, other bytes (member types declared another way, other ids, padded lengths...):
        // not the layout the game writes.
        if (!Encode(decoded, libraryName).AsSpan().SequenceEqual(file))
        {
            reason = "the record is not laid out as the game writes it";
            return false;
        }
        data = decoded;
        reason = "";
        return true;
    }

    private static readonly byte[] NeutralLibraryName = Encoding.ASCII.GetBytes("PlayerDataLibrary");

    /// <summary>Where the identity string of the library record lies, if the file starts with a header and a library record.</summary>
    private static bool TryFindLibraryName(byte[] file, out int start, out int length)
    {
        start = length = 0;
        const int libraryRecord = 17;
        if (file.Length < libraryRecord + 6 || file[0] != SerializedStreamHeader || file[libraryRecord] != BinaryLibrary)
        {
            return false;
        }
        int p = libraryRecord + 5;
        uint value = 0;
        for (int shift = 0; ; shift += 7)
        {
            if (shift > 28 || p >= file.Length)
            {
                return false;
            }
            byte b = file[p++];
            value |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                break;
            }
        }
        if (value > (uint)(file.Length - p))
        {
            return false;
        }
        start = p;
        length = (int)value;
        return true;
    }

    /// <summary>The file with the library name (and its length prefix) replaced.</summary>
    private static byte[] Splice(byte[] file, int nameStart, int nameLength, byte[] name)
    {
        var w = new Writer();
        w.Bytes(file.AsSpan(0, 22));
        w.Text(name);
        w.Bytes(file.AsSpan(nameStart + nameLength));
        return w.ToArray();
    }

    private sealed class Writer
    {
        private readonly MemoryStream buffer = new(128);
        private readonly byte[] scratch = new byte[4];

        public void Byte(byte b) => buffer.WriteByte(b);

        public void Int(int v)
        {
            BinaryPrimitives.WriteInt32LittleEndian(scratch, v);
            buffer.Write(scratch, 0, 4);
        }

        public void Single(float v)
        {
            BinaryPrimitives.WriteSingleLittleEndian(scratch, v);
            buffer.Write(scratch, 0, 4);
        }

        public void Bytes(ReadOnlySpan<byte> bytes) => buffer.Write(bytes);

        public void Text(string s) => Text(Encoding.UTF8.GetBytes(s));

        /// <summary>A 7-bit-encoded byte count, low bits first, then the bytes.</summary>
        public void Text(ReadOnlySpan<byte> bytes)
        {
            uint n = (uint)bytes.Length;
            while (n >= 0x80)
            {
                buffer.WriteByte((byte)(n | 0x80));
                n >>= 7;
            }
            buffer.WriteByte((byte)n);
            buffer.Write(bytes);
        }

        public byte[] ToArray() => buffer.ToArray();
    }
}
