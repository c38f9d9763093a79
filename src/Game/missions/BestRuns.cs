using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Mirelo.Engine;

namespace Mirelo.Game;

/// <summary>
/// One finished run of a mission as the player ran it: on foot or by a kind of vehicle, its time, the clock at
/// each gate and the path (place and heading ten times a second from the start), which the ghost follows.
/// </summary>
public sealed class BestRun
{
    /// <summary>Samples a second along the path.</summary>
    public const float SampleRate = 10f;

    /// <summary>The way of a run made on foot; any other way is a vehicle kind's object name.</summary>
    public const string OnFoot = "foot";

    public required string Kind { get; init; }

    public required float Seconds { get; init; }

    /// <summary>The run's clock as it passed each gate, in running order.</summary>
    public required float[] Gates { get; init; }

    /// <summary>x, y, z and the heading in degrees per sample, sample k at k / <see cref="SampleRate"/> seconds.</summary>
    public required float[] Path { get; init; }

    public int Samples => Path.Length / 4;

    /// <summary>Where the run was at a time of its clock: between two samples, in a straight line and the shorter way round; before the start at the start, past the end at the end.</summary>
    public void PlaceAt(float t, out Vector3 position, out float heading)
    {
        int n = Samples;
        if (n == 0)
        {
            position = Vector3.Zero;
            heading = 0f;
            return;
        }
        float at = MathF.Max(0f, t) * SampleRate;
        int i = (int)at;
        if (i >= n - 1)
        {
            i = n - 1;
            position = new Vector3(Path[i * 4], Path[i * 4 + 1], Path[i * 4 + 2]);
            heading = Path[i * 4 + 3];
            return;
        }
        float f = at - i;
        int a = i * 4;
        int b = a + 4;
        position = Vector3.Lerp(new Vector3(Path[a], Path[a + 1], Path[a + 2]), new Vector3(Path[b], Path[b + 1], Path[b + 2]), f);
        float turn = Mathx.DeltaAngle(Path[a + 3], Path[b + 3]);
        heading = Mathx.Wrap360(Path[a + 3] + turn * f);
    }
}

/// <summary>
/// The best runs of the progress being played: per mission its best time on foot and by each vehicle kind,
/// each with its path, in a small file per mission beside the slot's statistics ("mission1.best"…). Read on
/// first ask (and again after a slot switch), written off the main thread when a run beats its way's best.
/// A file that can't be read is left out with a warning; the next best writes it anew.
/// </summary>
public sealed class BestRuns
{
    public const int Missions = 3;
    private const byte Format = 1;
    private static readonly byte[] Magic = "MBST"u8.ToArray();

    // Bounds a file is held to; past them it is damaged, not a run.
    private const int MaxRuns = 64;
    private const int MaxGates = 256;
    private const int MaxSamples = 60 * 60 * 10;

    private readonly List<BestRun>[] runs = [new(), new(), new()];
    private readonly QueuedFile?[] writers = new QueuedFile?[Missions];
    private Runtime? runtime;
    private DataFiles? folder;

    /// <summary>Bumped whenever a best changes or the runs are read again, so texts that show one know to refresh.</summary>
    public int Version { get; private set; }

    public static string FileName(int mission) => "mission" + mission.ToString(CultureInfo.InvariantCulture) + ".best";

    /// <summary>The best runs of the progress a runtime plays, read from its slot on first ask.</summary>
    public static BestRuns Of(Runtime runtime)
    {
        var b = runtime.Options<BestRuns>();
        if (b.runtime == null)
        {
            b.runtime = runtime;
            runtime.SlotChanging += b.LetGo;
            runtime.SlotChanged += b.Forget;
            runtime.Quitting += b.LetGo;
        }
        if (b.folder != runtime.SaveFiles)
        {
            b.Load(runtime.SaveFiles, runtime.Log);
        }
        return b;
    }

    /// <summary>The best run of a mission (1 to 3) made this way (<see cref="BestRun.OnFoot"/> or a vehicle kind), if any.</summary>
    public BestRun? Best(int mission, string kind)
    {
        if (mission < 1 || mission > Missions)
        {
            return null;
        }
        var list = runs[mission - 1];
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].Kind == kind)
            {
                return list[i];
            }
        }
        return null;
    }

    /// <summary>The fastest run of a mission whichever way it was made, if any.</summary>
    public BestRun? Fastest(int mission)
    {
        if (mission < 1 || mission > Missions)
        {
            return null;
        }
        BestRun? best = null;
        foreach (var r in runs[mission - 1])
        {
            if (best == null || r.Seconds < best.Seconds)
            {
                best = r;
            }
        }
        return best;
    }

    /// <summary>Keeps a finished run if it beats its way's best (or is the first that way) and writes the mission's
    /// file off the main thread; a run no faster leaves the best as it was. True when it was kept.</summary>
    public bool Offer(int mission, BestRun run)
    {
        if (mission < 1 || mission > Missions || !(run.Seconds > 0f) || !float.IsFinite(run.Seconds))
        {
            return false;
        }
        var list = runs[mission - 1];
        int at = list.FindIndex(r => r.Kind == run.Kind);
        if (at >= 0 && list[at].Seconds <= run.Seconds)
        {
            return false;
        }
        if (at >= 0)
        {
            list[at] = run;
        }
        else
        {
            list.Add(run);
        }
        Version++;
        if (folder != null && runtime != null)
        {
            var kept = list.ToArray();
            var w = writers[mission - 1] ??= new QueuedFile(folder.PathOf(FileName(mission)), runtime.Log, "best times", folder.Status);
            w.Write(() => Encode(kept));
        }
        return true;
    }

    /// <summary>Waits (a few seconds at most) until every best handed over is on disk.</summary>
    public bool Flush()
    {
        bool all = true;
        foreach (var w in writers)
        {
            all &= w == null || w.Flush(TimeSpan.FromSeconds(3));
        }
        return all;
    }

    private void Load(DataFiles from, Log log)
    {
        LetGo();
        folder = from;
        for (int m = 1; m <= Missions; m++)
        {
            var list = runs[m - 1];
            list.Clear();
            var path = from.PathOf(FileName(m));
            try
            {
                if (File.Exists(path))
                {
                    list.AddRange(Decode(File.ReadAllBytes(path)));
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or EndOfStreamException)
            {
                list.Clear();
                log.Warning($"best times: {path} can't be read ({e.Message}); mission {m} has no best time until the next finish");
            }
        }
        Version++;
    }

    private void LetGo()
    {
        for (int i = 0; i < writers.Length; i++)
        {
            writers[i]?.Dispose();
            writers[i] = null;
        }
    }

    private void Forget() => folder = null;

    // ---- the file: "MBST", the format, the payload's length and checksum, then the payload deflated ----

    public static byte[] Encode(IReadOnlyList<BestRun> list)
    {
        var raw = new MemoryStream();
        using (var w = new BinaryWriter(raw, Encoding.UTF8, leaveOpen: true))
        {
            w.Write7BitEncodedInt(list.Count);
            foreach (var r in list)
            {
                w.Write(r.Kind);
                w.Write(r.Seconds);
                w.Write7BitEncodedInt(r.Gates.Length);
                foreach (var g in r.Gates)
                {
                    w.Write(g);
                }
                int n = r.Samples;
                w.Write7BitEncodedInt(n);
                // Centimetres, each sample as the step from the one before; the heading in 1/65536 of a turn.
                int px = 0, py = 0, pz = 0;
                for (int k = 0; k < n; k++)
                {
                    int x = Cm(r.Path[k * 4]), y = Cm(r.Path[k * 4 + 1]), z = Cm(r.Path[k * 4 + 2]);
                    w.Write7BitEncodedInt(ZigZag(x - px));
                    w.Write7BitEncodedInt(ZigZag(y - py));
                    w.Write7BitEncodedInt(ZigZag(z - pz));
                    w.Write((ushort)MathF.Round(Mathx.Wrap360(r.Path[k * 4 + 3]) / 360f * 65536f));
                    (px, py, pz) = (x, y, z);
                }
            }
        }
        var packed = new MemoryStream();
        using (var z = new DeflateStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            raw.Position = 0;
            raw.CopyTo(z);
        }
        var body = packed.ToArray();
        var file = new byte[Magic.Length + 1 + 8 + body.Length];
        Magic.CopyTo(file, 0);
        file[4] = Format;
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(5), body.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(9), Checksum(body));
        body.CopyTo(file, 13);
        return file;
    }

    /// <summary>Reads a file's runs; throws <see cref="InvalidDataException"/> for anything but a whole, sound file.</summary>
    public static List<BestRun> Decode(byte[] file)
    {
        if (file.Length < 13 || !file.AsSpan(0, 4).SequenceEqual(Magic))
        {
            throw new InvalidDataException("not a best-times file");
        }
        if (file[4] != Format)
        {
            throw new InvalidDataException($"format {file[4]}, this game reads {Format}");
        }
        int length = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(5));
        if (length != file.Length - 13 || BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(9)) != Checksum(file.AsSpan(13)))
        {
            throw new InvalidDataException("cut short or damaged");
        }
        using var z = new DeflateStream(new MemoryStream(file, 13, length), CompressionMode.Decompress);
        using var r = new BinaryReader(z, Encoding.UTF8);
        int count = Bounded(r.Read7BitEncodedInt(), MaxRuns);
        var list = new List<BestRun>(count);
        for (int i = 0; i < count; i++)
        {
            var kind = r.ReadString();
            float seconds = r.ReadSingle();
            if (kind.Length == 0 || !(seconds > 0f) || !float.IsFinite(seconds) || list.Exists(b => b.Kind == kind))
            {
                throw new InvalidDataException("a run without a way or a time");
            }
            var gates = new float[Bounded(r.Read7BitEncodedInt(), MaxGates)];
            for (int g = 0; g < gates.Length; g++)
            {
                gates[g] = r.ReadSingle();
                if (!float.IsFinite(gates[g]) || gates[g] < 0f || gates[g] > seconds + 0.001f)
                {
                    throw new InvalidDataException("a gate time off the run");
                }
            }
            int n = Bounded(r.Read7BitEncodedInt(), MaxSamples);
            var path = new float[n * 4];
            int px = 0, py = 0, pz = 0;
            for (int k = 0; k < n; k++)
            {
                px += UnZigZag(r.Read7BitEncodedInt());
                py += UnZigZag(r.Read7BitEncodedInt());
                pz += UnZigZag(r.Read7BitEncodedInt());
                path[k * 4] = px / 100f;
                path[k * 4 + 1] = py / 100f;
                path[k * 4 + 2] = pz / 100f;
                path[k * 4 + 3] = r.ReadUInt16() / 65536f * 360f;
            }
            list.Add(new BestRun { Kind = kind, Seconds = seconds, Gates = gates, Path = path });
        }
        return list;
    }

    private static int Bounded(int n, int max) => n >= 0 && n <= max ? n : throw new InvalidDataException("a count out of bounds");

    private static int Cm(float metres) => (int)MathF.Round(Math.Clamp(metres, -1e6f, 1e6f) * 100f);

    private static int ZigZag(int v) => (v << 1) ^ (v >> 31);

    private static int UnZigZag(int v) => (int)((uint)v >> 1) ^ -(v & 1);

    private static uint Checksum(ReadOnlySpan<byte> bytes)
    {
        uint h = 2166136261;
        foreach (var b in bytes)
        {
            h = (h ^ b) * 16777619;
        }
        return h;
    }
}
