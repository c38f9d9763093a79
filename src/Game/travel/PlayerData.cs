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
    public static byte[] Encode(PlayerData d, string libraryName)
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
    /// Reads one record from the whole stream. False, with a reason, for anything but exactly one
    /// "PlayerData" object with Single members x, y, z, r and a string-or-null member l, and nothing after it.
    /// Never throws for bad content.
    /// </summary>
    public static bool TryDecode(Stream stream, out PlayerData data, out string reason)
    {
        data = new PlayerData();
        SerializationRecord root;
        IReadOnlyDictionary<SerializationRecordId, SerializationRecord> records;
        try
        {
            root = NrbfDecoder.Decode(stream, out records, new PayloadOptions(), leaveOpen: true);
        }
        catch (Exception e) when (e is SerializationException or NotSupportedException or EndOfStreamException
            or DecoderFallbackException or FormatException or ArgumentException or OverflowException
            or InvalidOperationException or IOException)
        {
            reason = e.GetType().Name + ": " + e.Message;
            return false;
        }
        if (stream.CanSeek && stream.Position != stream.Length)
        {
            reason = $"{stream.Length - stream.Position} bytes after the end of the record";
            return false;
        }
        if (stream.ReadByte() >= 0)
        {
            reason = "bytes after the end of the record";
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
        int n = 0;
        foreach (var name in c.MemberNames)
        {
            if (n >= Members.Length || name != Members[n])
            {
                reason = "the members are not x, y, z, r, l";
                return false;
            }
            n++;
        }
        if (n != Members.Length)
        {
            reason = "the members are not x, y, z, r, l";
            return false;
        }
        var values = new float[4];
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
        // Only the root, its library and its one string may be in the file.
        int expected = l == null ? 1 : 2;
        int objects = 0;
        foreach (var (_, record) in records)
        {
            if (record.RecordType != SerializationRecordType.BinaryLibrary)
            {
                objects++;
            }
        }
        if (objects != expected)
        {
            reason = $"the file holds {objects} objects, not {expected}";
            return false;
        }
        data = new PlayerData(values[0], values[1], values[2], values[3], (string?)l);
        reason = "";
        return true;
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

        /// <summary>A 7-bit-encoded byte count, low bits first, then the UTF-8 bytes.</summary>
        public void Text(string s)
        {
            var bytes = Encoding.UTF8.GetBytes(s);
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
