using System.Numerics;
using System.Text;

namespace Mirelo.Engine;

/// <summary>
/// Records a run as it plays: before each frame <see cref="Capture"/> takes the input snapshot the host wrote
/// (keys, the stick as handed to the move axes, the other axes to 1/256, the pointer to the pixel, typed
/// text, the window's size and focus) and the frame time to 10 µs, and writes back those rounded values so
/// the run itself is the one a replay will see; after the frame <see cref="Finish"/> adds the frames on
/// which off-thread work joined and, every <see cref="Recording.CheckEvery"/> frames, the state's hash.
/// Only changes are written. Main thread; once its buffers have grown, a frame allocates nothing.
/// </summary>
public sealed class Recorder
{
    private readonly RecordingStart start;
    private readonly MemoryStream stream = new(256 * 1024);
    private readonly MemoryStream frame = new(256);
    private readonly bool[] keys = new bool[(int)Key.Count];
    private readonly List<string> axisNames = new();
    private readonly List<int> axisValues = new();
    private readonly byte[] text = new byte[256];
    private int dtUnits;
    private int pointerMask = -1;
    private int pointerX;
    private int pointerY;
    private HostState host;
    private Vector2 stick;
    private int landingsWritten;
    private FrameParts parts;
    private SceneObject? player;
    // A crash on another thread takes the recording while the main thread may be adding a frame.
    private readonly object gate = new();
    // The frames whole in the stream (FrameCount counts the one being finished too).
    private int framesWritten;
    // A frame's input taken and the frame not finished yet: what a game that fails mid-frame was given.
    private bool captured;
    private Runtime? capturedIn;

    /// <summary>Past this the recording stops (about an hour of play) and says so once.</summary>
    public const int MaxBytes = 64 << 20;

    public Recorder(RecordingStart start)
    {
        this.start = start;
    }

    public int FrameCount { get; private set; }

    public long Bytes => stream.Length;

    public bool Full { get; private set; }

    /// <summary>Before the frame runs: records this frame's input and time, rounding both in place.</summary>
    public void Capture(Runtime runtime, ref float dt)
    {
        capturedIn = runtime;
        var input = runtime.Input;
        frame.SetLength(0);
        parts = 0;
        captured = true;
        int units = Math.Clamp((int)MathF.Round(dt * 100000f), 0, 1_000_000);
        dt = units / 100000f;
        if (units != dtUnits)
        {
            parts |= FrameParts.Time;
            Varint.Write(frame, units - dtUnits);
            dtUnits = units;
        }

        // Keys that went down or up since the last frame.
        int toggled = 0;
        for (int k = 1; k < keys.Length; k++)
        {
            toggled += input.KeyHeld(k) != keys[k] ? 1 : 0;
        }
        if (toggled > 0)
        {
            parts |= FrameParts.Keys;
            Varint.Write(frame, toggled);
            for (int k = 1; k < keys.Length; k++)
            {
                if (input.KeyHeld(k) != keys[k])
                {
                    keys[k] = !keys[k];
                    Varint.Write(frame, k);
                }
            }
        }

        // Axes: the stick exactly (the move axes and the input aids are made from it again), the rest rounded.
        var axes = input.AxesRaw;
        if (axes.Count > axisNames.Count + 2)
        {
            foreach (var name in axes.Keys)
            {
                if (name != "Horizontal" && name != "Vertical" && !axisNames.Contains(name))
                {
                    axisNames.Add(name);
                    axisValues.Add(int.MinValue);
                }
            }
        }
        int axisStart = (int)frame.Length;
        int changedAxes = 0;
        if (input.Stick != stick)
        {
            stick = input.Stick;
            frame.WriteByte(254);
            Span<byte> b = stackalloc byte[8];
            BitConverter.TryWriteBytes(b, stick.X);
            BitConverter.TryWriteBytes(b[4..], stick.Y);
            frame.Write(b);
            changedAxes++;
        }
        for (int i = 0; i < axisNames.Count; i++)
        {
            float v = axes.GetValueOrDefault(axisNames[i]);
            int q = (int)MathF.Round(Math.Clamp(v, -60000f, 60000f) * 256f);
            axes[axisNames[i]] = q / 256f;
            if (q == axisValues[i])
            {
                continue;
            }
            if (axisValues[i] == int.MinValue)
            {
                // A name first seen: spelt out once, then known by its number.
                frame.WriteByte(255);
                WriteText(axisNames[i]);
                axisValues[i] = 0;
            }
            frame.WriteByte((byte)i);
            Varint.Write(frame, q - axisValues[i]);
            axisValues[i] = q;
            changedAxes++;
        }
        if (changedAxes > 0)
        {
            parts |= FrameParts.Axes;
            // The count goes in front of the axes just written.
            InsertCount(axisStart, changedAxes);
        }

        int mask = (input.PointerHeldRaw(0) ? 1 : 0) | (input.PointerHeldRaw(1) ? 2 : 0) | (input.PointerHeldRaw(2) ? 4 : 0)
            | (input.PointerCaptured ? 8 : 0) | (input.PadInUse ? 16 : 0);
        int px = (int)MathF.Round(input.PointerPosition.X);
        int py = (int)MathF.Round(input.PointerPosition.Y);
        input.PointerPosition = new Vector2(px, py);
        if (mask != pointerMask || px != pointerX || py != pointerY)
        {
            parts |= FrameParts.Pointer;
            frame.WriteByte((byte)mask);
            Varint.Write(frame, px - pointerX);
            Varint.Write(frame, py - pointerY);
            pointerMask = mask;
            pointerX = px;
            pointerY = py;
        }
        if (input.TypedText.Length > 0)
        {
            parts |= FrameParts.Text;
            WriteText(input.TypedText);
        }
        var h = new HostState { Width = runtime.Host.ScreenWidth, Height = runtime.Host.ScreenHeight, Focused = runtime.Host.WindowFocused };
        if (FrameCount == 0 || h.Width != host.Width || h.Height != host.Height || h.Focused != host.Focused)
        {
            parts |= FrameParts.Host;
            Varint.Write(frame, h.Width);
            Varint.Write(frame, h.Height);
            frame.WriteByte(h.Focused ? (byte)1 : (byte)0);
            host = h;
        }
    }

    /// <summary>After the frame ran: what joined in it, the check when due, and the frame into the recording.</summary>
    public void Finish(Runtime runtime)
    {
        captured = false;
        if (Full)
        {
            return;
        }
        var noted = runtime.Landings.Noted;
        if (noted.Count > landingsWritten)
        {
            parts |= FrameParts.Landed;
            Varint.Write(frame, noted.Count - landingsWritten);
            for (; landingsWritten < noted.Count; landingsWritten++)
            {
                WriteText(noted[landingsWritten].Key);
            }
        }
        FrameCount++;
        if (FrameCount % Recording.CheckEvery == 0)
        {
            parts |= FrameParts.Check;
            Span<byte> b = stackalloc byte[4];
            BitConverter.TryWriteBytes(b, StateHash.Of(runtime, ref player));
            frame.Write(b);
        }
        lock (gate)
        {
            stream.WriteByte((byte)parts);
            stream.Write(frame.GetBuffer(), 0, (int)frame.Length);
            framesWritten = FrameCount;
        }
        if (stream.Length > MaxBytes)
        {
            Full = true;
            runtime.Log.Info($"recording: stopped after {FrameCount} frames ({stream.Length / 1024} KB), the most kept in memory");
        }
    }

    /// <summary>The recording so far, to save (F8, a crash, --record at quit); any thread.</summary>
    public Recording Snapshot()
    {
        lock (gate)
        {
            return new() { Start = start, Frames = stream.ToArray(), FrameCount = framesWritten };
        }
    }


    /// <summary>
    /// The recording up to and with the frame under way, on the main thread when that frame failed: its
    /// input and what joined in it before it failed go in as its last frame (no check), so a replay runs into
    /// the same failure.
    /// </summary>
    public Recording SnapshotWithFailedFrame()
    {
        if (!captured || Full || capturedIn == null)
        {
            return Snapshot();
        }
        var noted = capturedIn.Landings.Noted;
        var last = new MemoryStream();
        var p = parts;
        if (noted.Count > landingsWritten)
        {
            p |= FrameParts.Landed;
        }
        last.WriteByte((byte)p);
        last.Write(frame.GetBuffer(), 0, (int)frame.Length);
        if (noted.Count > landingsWritten)
        {
            // The landings as Finish would have written them, after the frame's input.
            Varint.Write(last, noted.Count - landingsWritten);
            for (int i = landingsWritten; i < noted.Count; i++)
            {
                var key = noted[i].Key;
                int n = Encoding.UTF8.GetBytes(key.AsSpan(0, Math.Min(key.Length, 80)), text);
                Varint.Write(last, n);
                last.Write(text, 0, n);
            }
        }
        lock (gate)
        {
            var bytes = new byte[stream.Length + last.Length];
            stream.GetBuffer().AsSpan(0, (int)stream.Length).CopyTo(bytes);
            last.GetBuffer().AsSpan(0, (int)last.Length).CopyTo(bytes.AsSpan((int)stream.Length));
            return new() { Start = start, Frames = bytes, FrameCount = framesWritten + 1 };
        }
    }

    private void WriteText(string s)
    {
        int n = Encoding.UTF8.GetBytes(s.AsSpan(0, Math.Min(s.Length, 80)), text);
        Varint.Write(frame, n);
        frame.Write(text, 0, n);
    }

    private void InsertCount(int at, int count)
    {
        // Axes are few and short: move them up by the count's bytes.
        var buffer = frame.GetBuffer();
        int tail = (int)frame.Length - at;
        Span<byte> moved = stackalloc byte[Math.Min(tail, 1024)];
        buffer.AsSpan(at, moved.Length).CopyTo(moved);
        frame.SetLength(at);
        frame.Position = at;
        Varint.Write(frame, count);
        frame.Write(moved);
    }
}
