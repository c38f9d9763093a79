/*
 * Times the sound code and prints the figures: Run measures synthesis first, then the mixer, and
 * writes clips to disk only when asked. Synthesis renders the whole bank repeatedly on the calling
 * thread and then waits for the worker warm-up. Mixing builds its own headless scene of looping
 * sources and times the engine frame and the mixer's block apart, calling both by turns on one
 * thread. Results are sorted before printing, so a fixed index gives the minimum, median or a
 * percentile.
 */
using System.Diagnostics;
using System.Numerics;
using Mirelo.Engine;
using Mirelo.World.Sound;

namespace Mirelo.Bench;

/// <summary>
/// Sound: the time to make every synthesised clip (one thread, and the start-up warm-up on workers), and
/// the mixer's cost per 60 fps frame with 20 sources playing, positional ones moving, and what a steady
/// frame allocates. `--wav DIR` also writes every clip as a WAV file to listen to.
/// </summary>
public sealed class AudioBench : IBench
{
    public string Name => "audio";

    public void Run(string[] args)
    {
        Synthesis();
        Mixing();
        // When --wav is the last argument there is no directory after it, so nothing is written.
        int wav = Array.IndexOf(args, "--wav");
        if (wav >= 0 && wav + 1 < args.Length)
        {
            WriteClips(args[wav + 1]);
        }
    }

    private static void Synthesis()
    {
        // The first pass pays for the code's compilation; the figure is the best of the later ones.
        SoundBank.RenderAllTimed();
        var totals = new List<double>();
        List<(string Name, double Milliseconds)> last = [];
        for (int run = 0; run < 5; run++)
        {
            // Overwritten each round, so the per-clip list comes from the fifth pass, while the
            // totals keep all five and index 2 is their median after sorting.
            last = SoundBank.RenderAllTimed();
            totals.Add(last.Sum(t => t.Milliseconds));
        }
        totals.Sort();
        Console.WriteLine("synthesis per clip (ms): " + string.Join(", ", last.Select(t => $"{t.Name} {t.Milliseconds:0.0}")));
        Console.WriteLine($"synthesis of every clip on one thread: min {totals[0]:0.0} ms, median {totals[2]:0.0}, max {totals[^1]:0.0} (target < 100, or off the main thread)");
        var sw = Stopwatch.StartNew();
        // Waiting here keeps the stopwatch running until the returned task completes; without it
        // only the call itself would be timed.
        SoundBank.Warm().Wait();
        Console.WriteLine($"start-up warm-up on worker threads ({Environment.ProcessorCount} cores), first run in this process: {sw.Elapsed.TotalMilliseconds:0.0} ms wall, main thread not held");
    }

    private static void Mixing()
    {
        using var h = new HeadlessHost(inMemorySettings: true);
        var sources = new List<AudioSource>();
        h.Register("mix", 0, scene =>
        {
            scene.CreateObject("camera").AddComponent<Camera>();
            var clips = new[] { SoundBank.Surf, SoundBank.Wind, SoundBank.BirdPhrases[0], SoundBank.CityHum, SoundBank.MenuMusic };
            for (int i = 0; i < 20; i++)
            {
                var o = scene.CreateObject("source " + i);
                o.Transform.Position = new Vector3(MathF.Cos(i) * 15f, 0f, MathF.Sin(i) * 15f);
                var s = o.AddComponent<AudioSource>();
                // Twenty sources over five clips put each clip on four sources, with pitches from
                // 0.8 to 1.18 so the copies don't play in step.
                s.Clip = clips[i % clips.Length];
                s.Loop = true;
                s.PlayOnAwake = true;
                // Sources 0, 4, 8, 12 and 16 get blend 0, the other fifteen blend 1.
                s.SpatialBlend = i % 4 == 0 ? 0f : 1f;
                s.Pitch = 0.8f + 0.02f * i;
                s.MaxDistance = 60f;
                sources.Add(s);
            }
        });
        h.Start("mix");
        var mixer = h.Runtime.Audio.Mixer;
        // One 60 fps frame of sound: 735 stereo frames.
        var block = new float[735 * 2];
        // 200 frames, about 3.3 seconds of sound, pass untimed so that first-use costs stay out of
        // the steady figures.
        for (int i = 0; i < 200; i++)
        {
            h.Runtime.Frame(1f / 60f);
            mixer.Render(block);
        }

        const int frames = 3000;
        var mix = new double[frames];
        var steer = new double[frames];
        // Read after the result arrays exist, so they aren't counted. The counter covers this
        // thread alone, which is enough because both the frame and the mixer run on it here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < frames; f++)
        {
            for (int i = 0; i < sources.Count; i++)
            {
                // Each source moves 0.01 radian a frame on its 15-unit circle, about 0.15 units.
                // The move comes before t0, so its time is in neither figure.
                sources[i].Transform.Position = new Vector3(MathF.Cos(i + f * 0.01f) * 15f, 0f, MathF.Sin(i + f * 0.01f) * 15f);
            }
            long t0 = Stopwatch.GetTimestamp();
            h.Runtime.Frame(1f / 60f);
            long t1 = Stopwatch.GetTimestamp();
            mixer.Render(block);
            long t2 = Stopwatch.GetTimestamp();
            steer[f] = Stopwatch.GetElapsedTime(t0, t1).TotalMicroseconds;
            mix[f] = Stopwatch.GetElapsedTime(t1, t2).TotalMicroseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(mix);
        Array.Sort(steer);
        // With 3000 sorted samples the median is index 1500 and p95 is index 2850.
        Console.WriteLine($"mixing 20 sources, one 60 fps frame of sound (735 stereo frames): min {mix[0]:0} us, median {mix[frames / 2]:0}, p95 {mix[frames * 95 / 100]:0}, max {mix[^1]:0} (device thread)");
        Console.WriteLine($"engine frame with those 20 sources steered (main thread, the whole frame): median {steer[frames / 2]:0} us, p95 {steer[frames * 95 / 100]:0}");
        Console.WriteLine($"allocated per steady frame, steering and mixing: {allocated / (double)frames:0.##} bytes (target 0)");
    }

    private static void WriteClips(string dir)
    {
        Directory.CreateDirectory(dir);
        var all = new List<AudioClip>
        {
            SoundBank.Surf, SoundBank.Wind, SoundBank.BirdPhrases[0], SoundBank.CityHum, SoundBank.Gulls, SoundBank.RoomTone,
            SoundBank.Fountain, SoundBank.Landing, SoundBank.MenuMusic,
            SoundBank.Interface.Hover!, SoundBank.Interface.Press!, SoundBank.Interface.Open!, SoundBank.Interface.Close!, SoundBank.Interface.Refusal!,
        };
        foreach (var s in Enum.GetValues<FootSurface>())
        {
            all.AddRange(SoundBank.Steps(s));
        }
        foreach (var c in all)
        {
            // The clip's name becomes the file name, so a repeated name would overwrite the
            // earlier file.
            using var w = new BinaryWriter(File.Create(Path.Combine(dir, c.Name + ".wav")));
            int bytes = c.Samples.Length * 2;
            w.Write("RIFF"u8);
            // The RIFF size leaves out its own first 8 bytes: 36 bytes of header remain before the
            // samples. A clip of 1000 samples has 2000 data bytes and writes 2036 here.
            w.Write(36 + bytes);
            w.Write("WAVEfmt "u8);
            w.Write(16);
            w.Write((short)1);
            w.Write((short)c.Channels);
            w.Write(c.SampleRate);
            w.Write(c.SampleRate * c.Channels * 2);
            w.Write((short)(c.Channels * 2));
            w.Write((short)16);
            w.Write("data"u8);
            w.Write(bytes);
            foreach (var s in c.Samples)
            {
                // Clamping comes first because a value beyond 1 wouldn't fit in 16 bits after
                // scaling. 1 becomes 32767, -1 becomes -32767, and 0.5 is cut to 16383.
                w.Write((short)(Math.Clamp(s, -1f, 1f) * 32767));
            }
        }
        Console.WriteLine($"wrote {all.Count} clips to {dir}");
    }
}
