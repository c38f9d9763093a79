/*
 * Decodes a PNG into one packed integer per pixel. Read checks the signature, walks the chunks to
 * take the size from IHDR and gather the IDAT data, then inflates it all and rebuilds the rows
 * from top to bottom. Unfilter needs the finished row above, so rows can't be decoded out of
 * order. Formats it can't handle end in InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Mirelo.Tests.Smoke;

/// <summary>
/// Just enough of PNG to read a screenshot back: 8-bit RGB or RGBA, not interlaced. Pixels come out as
/// 0xRRGGBB, alpha dropped.
/// </summary>
internal sealed class PngImage
{
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    private PngImage(int width, int height, int[] pixels)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>
    /// Row by row from the top: the pixel at (x, y) is at y * Width + x.
    /// </summary>
    public int[] Pixels { get; }

    public static PngImage Read(string path) => Read(File.ReadAllBytes(path));

    public static PngImage Read(byte[] file)
    {
        if (file.Length < Signature.Length || !file.AsSpan(0, Signature.Length).SequenceEqual(Signature))
        {
            throw new InvalidDataException("not a PNG file");
        }
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        int at = Signature.Length;
        // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte checksum, hence the
        // step of 12 + length. A length running past the file's end makes AsSpan throw.
        while (at + 8 <= file.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            var data = file.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                byte depth = data[8];
                byte color = data[9];
                byte interlace = data[12];
                if (depth != 8 || (color != 2 && color != 6) || interlace != 0)
                {
                    throw new InvalidDataException($"unsupported PNG: depth {depth}, colour type {color}, interlace {interlace}");
                }
                channels = color == 6 ? 4 : 3;
            }
            else if (type == "IDAT")
            {
                // The IDAT chunks together hold one zlib stream, which may be split anywhere, so
                // they are joined before inflating.
                idat.Write(data);
            }
            else if (type == "IEND")
            {
                break;
            }
            at += 12 + length;
        }
        if (width <= 0 || height <= 0)
        {
            throw new InvalidDataException("PNG without a header");
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        // Every row has a filter byte in front. A 2 by 2 RGB image has a stride of 6 and so 14 raw
        // bytes.
        var raw = new byte[(stride + 1) * height];
        z.ReadExactly(raw);
        var pixels = new int[width * height];
        // The row above the first counts as zeros. After each row the two buffers swap, making the
        // finished row the next one's predecessor.
        var prev = new byte[stride];
        var row = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            Unfilter(filter, src, row, prev, channels);
            for (int x = 0; x < width; x++)
            {
                int i = x * channels;
                pixels[y * width + x] = (row[i] << 16) | (row[i + 1] << 8) | row[i + 2];
            }
            (prev, row) = (row, prev);
        }
        return new PngImage(width, height, pixels);
    }

    private static void Unfilter(int filter, ReadOnlySpan<byte> src, byte[] row, byte[] prev, int bpp)
    {
        for (int i = 0; i < src.Length; i++)
        {
            // The neighbours are the same channel of the pixel to the left, above, and above left;
            // those beyond the left edge count as 0.
            int a = i >= bpp ? row[i - bpp] : 0;
            int b = prev[i];
            int c = i >= bpp ? prev[i - bpp] : 0;
            int predictor = filter switch
            {
                0 => 0,
                1 => a,
                2 => b,
                3 => (a + b) >> 1,
                4 => Paeth(a, b, c),
                _ => throw new InvalidDataException($"bad PNG filter {filter}"),
            };
            // The sum wraps to eight bits, as the format needs: 200 + 100 gives 44.
            row[i] = (byte)(src[i] + predictor);
        }
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20, 12 the
    /// estimate is 18, the distances are 8, 2 and 6, and b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a);
        int pb = Math.Abs(p - b);
        int pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
