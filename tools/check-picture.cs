// Says whether a PNG looks like a drawn picture rather than a blank or flat frame (CI checks the packages with it).
// Usage: dotnet run tools/check-picture.cs -- PICTURE.png [MIN_COLOURS]
using System.Buffers.Binary;
using System.IO.Compression;

// Exit codes: 2 for a missing argument, 1 for a file that cannot be read, is unsupported or looks
// blank, 0 for a pass.
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: dotnet run tools/check-picture.cs -- PICTURE.png [MIN_COLOURS]");
    return 2;
}
int minColours = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1000;
byte[] file;
try
{
    file = File.ReadAllBytes(args[0]);
}
catch (IOException e)
{
    Console.Error.WriteLine($"check-picture: {args[0]}: {e.Message}");
    return 1;
}
int width = 0, height = 0, channels = 0;
using var idat = new MemoryStream();
// Starts after the 8-byte PNG signature. Each chunk has 4 bytes of length, 4 of type, the data and
// a 4-byte checksum, hence the step of 12 + length: a 13-byte IHDR at 8 leads to 33.
for (int at = 8; at + 8 <= file.Length;)
{
    int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
    var kind = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
    var data = file.AsSpan(at + 8, length);
    if (kind == "IHDR")
    {
        width = BinaryPrimitives.ReadInt32BigEndian(data);
        height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
        channels = data[9] switch { 2 => 3, 6 => 4, _ => 0 };
        if (data[8] != 8 || channels == 0)
        {
            Console.Error.WriteLine("check-picture: only 8-bit RGB or RGBA pictures are read");
            return 1;
        }
    }
    else if (kind == "IDAT")
    {
        // The IDAT chunks form one zlib stream cut into pieces, so they are joined before
        // inflating.
        idat.Write(data);
    }
    at += 12 + length;
}
idat.Position = 0;
using var z = new ZLibStream(idat, CompressionMode.Decompress);
int stride = width * channels;
// Starts as zeros, which is what the filters expect above the first row.
var prev = new byte[stride];
var row = new byte[stride];
var counts = new Dictionary<int, int>();
for (int y = 0; y < height; y++)
{
    int filter = z.ReadByte();
    z.ReadExactly(row);
    // Must run left to right, because a reads bytes of this row that are already restored.
    for (int i = 0; i < stride; i++)
    {
        int a = i >= channels ? row[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
        // Byte addition wraps at 256, as the format requires: 250 + 10 gives 4.
        row[i] += filter switch
        {
            1 => (byte)a,
            2 => (byte)b,
            3 => (byte)((a + b) / 2),
            4 => (byte)Paeth(a, b, c),
            _ => 0,
        };
    }
    for (int x = 0; x < width; x++)
    {
        // Alpha is left out, so pixels differing only in transparency count as one colour.
        int p = row[x * channels] << 16 | row[x * channels + 1] << 8 | row[x * channels + 2];
        counts[p] = counts.GetValueOrDefault(p) + 1;
    }
    (prev, row) = (row, prev);
}
int commonest = counts.Values.Max();
double share = 100.0 * commonest / (width * (double)height);
Console.WriteLine($"{args[0]}: {width}x{height}, {counts.Count} distinct colours, the commonest covers {share:0.0}%");
if (counts.Count < minColours || share >= 50)
{
    Console.Error.WriteLine($"check-picture: {args[0]} looks blank (fewer than {minColours} colours, or one colour on half of it)");
    return 1;
}
return 0;

static int Paeth(int a, int b, int c)
{
    // Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20, 15 the
    // estimate is 15, so c wins.
    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
    return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
}
