using System.IO.Compression;
using System.Numerics;
using System.Text;

namespace Mirelo.Engine;

/// <summary>What a recording starts from: the run's choices and the data folder's files as they were.</summary>
public sealed class RecordingStart
{
    public string GameVersion { get; init; } = "";
    public int Seed { get; init; }
    public string Scene { get; init; } = "";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;

    /// <summary>The run's options that change the game (the ad mode, a forced control mode), as name = value.</summary>
    public Dictionary<string, string> Options { get; init; } = new(StringComparer.Ordinal);

    /// <summary>The data folder's save files (stored settings, position file, preferences, slots) by path inside it.</summary>
    public Dictionary<string, byte[]> Files { get; init; } = new(StringComparer.Ordinal);

    /// <summary>The files a game starts from, read from a data folder (its root and its slot folders).</summary>
    public static Dictionary<string, byte[]> ReadFiles(string dataDirectory)
    {
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        if (!Directory.Exists(dataDirectory))
        {
            return files;
        }
        foreach (var dir in new[] { "" }.Concat(Enumerable.Range(1, SaveSlots.Count).Select(i => "slot" + i)))
        {
            foreach (var name in SavedNames)
            {
                var rel = dir.Length == 0 ? name : dir + "/" + name;
                var full = Path.Combine(dataDirectory, rel);
                try
                {
                    if (File.Exists(full))
                    {
                        files[rel] = File.ReadAllBytes(full);
                    }
                }
                catch (IOException)
                {
                    // A file in use as it was read is left out; the replay then starts without it.
                }
            }
        }
        return files;
    }

    /// <summary>Puts a replay's data folder back as the recording started: the save files a run wrote go, the recording's come back.</summary>
    public void ResetFiles(string dataDirectory)
    {
        foreach (var dir in new[] { "" }.Concat(Enumerable.Range(1, SaveSlots.Count).Select(i => "slot" + i)))
        {
            foreach (var name in SavedNames)
            {
                var full = Path.Combine(dataDirectory, dir, name);
                if (File.Exists(full))
                {
                    File.Delete(full);
                }
            }
        }
        WriteFiles(dataDirectory);
    }

    /// <summary>Writes the files into a (fresh) data folder for a replay.</summary>
    public void WriteFiles(string dataDirectory)
    {
        foreach (var (rel, bytes) in Files)
        {
            // Only the names a recording takes, and never outside the folder: a foreign file can't write elsewhere.
            var name = Path.GetFileName(rel);
            var dir = Path.GetDirectoryName(rel) ?? "";
            if (Array.IndexOf(SavedNames, name) < 0 || (dir.Length > 0 && !(dir.StartsWith("slot", StringComparison.Ordinal) && dir.Length == 5 && char.IsDigit(dir[4]))))
            {
                continue;
            }
            var full = Path.Combine(dataDirectory, dir, name);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
        }
    }

    // The missions' best runs too: the ghost a run shows is part of the game being replayed.
    private static readonly string[] SavedNames = ["settings.dat", "settings.dat.bak", "playerInfo.dat", "preferences.ini", "slots.ini", "statistics.ini",
        "mission1.best", "mission2.best", "mission3.best"];
}

/// <summary>
/// A recorded run (".mreplay"): its start, then per frame the frame time and the input as changes only, the
/// frames on which off-thread work joined, and every <see cref="CheckEvery"/> frames a hash of the game's
/// state. The file is a short plain header ("MRPL" and the format) and the rest Brotli-compressed.
/// A damaged or foreign file is refused with a reason, never half-read.
/// </summary>
public sealed class Recording
{
    public const int FormatVersion = 1;
    public const int CheckEvery = 60;
    public const string Extension = ".mreplay";
    private static readonly byte[] Magic = "MRPL"u8.ToArray();

    public required RecordingStart Start { get; init; }

    /// <summary>The frames as written by <see cref="Recorder"/>: read back by <see cref="ReplayInput"/>.</summary>
    public required byte[] Frames { get; init; }

    public required int FrameCount { get; init; }

    public void Save(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        using var file = File.Create(path);
        file.Write(Magic);
        file.WriteByte(FormatVersion);
        using var z = new BrotliStream(file, CompressionLevel.SmallestSize);
        using var w = new BinaryWriter(z, Encoding.UTF8);
        w.Write(Start.GameVersion);
        w.Write(Start.Seed);
        w.Write(Start.Scene);
        w.Write(Start.Width);
        w.Write(Start.Height);
        w.Write(Start.Options.Count);
        foreach (var (k, v) in Start.Options)
        {
            w.Write(k);
            w.Write(v);
        }
        w.Write(Start.Files.Count);
        foreach (var (k, v) in Start.Files)
        {
            w.Write(k);
            w.Write(v.Length);
            w.Write(v);
        }
        w.Write(FrameCount);
        w.Write(Frames.Length);
        w.Write(Frames);
    }

    /// <summary>Reads a recording, or says why it can't: not one, a newer format, cut short, damaged.</summary>
    public static Recording? Load(string path, out string error)
    {
        error = "";
        try
        {
            using var file = File.OpenRead(path);
            Span<byte> head = stackalloc byte[5];
            if (file.Read(head) != 5 || !head[..4].SequenceEqual(Magic))
            {
                error = "not a Mirelo 3 recording";
                return null;
            }
            if (head[4] != FormatVersion)
            {
                error = $"a recording of format {head[4]}, this game reads format {FormatVersion}";
                return null;
            }
            using var z = new BrotliStream(file, CompressionMode.Decompress);
            using var r = new BinaryReader(z, Encoding.UTF8);
            string version = r.ReadString();
            int seed = r.ReadInt32();
            string scene = r.ReadString();
            int width = r.ReadInt32();
            int height = r.ReadInt32();
            var options = new Dictionary<string, string>(StringComparer.Ordinal);
            int n = Count(r.ReadInt32(), 64);
            for (int i = 0; i < n; i++)
            {
                options[r.ReadString()] = r.ReadString();
            }
            var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            n = Count(r.ReadInt32(), 64);
            for (int i = 0; i < n; i++)
            {
                var name = r.ReadString();
                files[name] = Exactly(r, Count(r.ReadInt32(), 64 << 20));
            }
            int frames = Count(r.ReadInt32(), int.MaxValue);
            var data = Exactly(r, Count(r.ReadInt32(), 512 << 20));
            return new Recording
            {
                Start = new RecordingStart
                {
                    GameVersion = version, Seed = seed, Scene = scene, Width = Math.Clamp(width, 64, 16384), Height = Math.Clamp(height, 64, 16384),
                    Options = options, Files = files,
                },
                Frames = data,
                FrameCount = frames,
            };
        }
        catch (Exception e) when (e is IOException or InvalidDataException or EndOfStreamException or UnauthorizedAccessException
            or FormatException or ArgumentException or OverflowException)
        {
            error = "the recording is damaged or cut short (" + e.Message + ")";
            return null;
        }
    }

    private static int Count(int n, int max) => n < 0 || n > max ? throw new InvalidDataException("a count out of range") : n;

    private static byte[] Exactly(BinaryReader r, int n)
    {
        var b = r.ReadBytes(n);
        return b.Length == n ? b : throw new EndOfStreamException("the file ends early");
    }
}

/// <summary>The bits of a frame's record that say what follows it.</summary>
[Flags]
internal enum FrameParts : byte
{
    Time = 1,
    Keys = 2,
    Axes = 4,
    Pointer = 8,
    Text = 16,
    Host = 32,
    Check = 64,
    Landed = 128,
}

/// <summary>Variable-length whole numbers, small ones in a byte.</summary>
internal static class Varint
{
    public static void Write(Stream s, int v)
    {
        uint u = (uint)((v << 1) ^ (v >> 31));
        while (u >= 0x80)
        {
            s.WriteByte((byte)(u | 0x80));
            u >>= 7;
        }
        s.WriteByte((byte)u);
    }

    public static int Read(ReadOnlySpan<byte> data, ref int at)
    {
        uint u = 0;
        int shift = 0;
        while (true)
        {
            if (at >= data.Length || shift > 28)
            {
                throw new InvalidDataException("a frame ends early");
            }
            byte b = data[at++];
            u |= (uint)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                break;
            }
            shift += 7;
        }
        return (int)(u >> 1) ^ -(int)(u & 1);
    }
}

/// <summary>What a frame's input holds beyond the keys, compared frame to frame.</summary>
internal struct HostState
{
    public int Width;
    public int Height;
    public bool Focused;
}
