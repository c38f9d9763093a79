using System.Numerics;
using System.Text;

namespace Mirelo.Engine;

/// <summary>
/// Plays a recording's frames back into a runtime's input, one frame at a time, the way the host wrote them:
/// keys, the other axes, then the move axes made from the recorded stick (so the input aids run as they
/// did), the pointer, typed text and the window. <see cref="Next"/> gives the frame time and the state hash to
/// expect after the frame, if one was taken. A damaged frame stream ends the replay with a reason.
/// </summary>
public sealed class ReplayInput
{
    private readonly byte[] data;
    private readonly bool[] keys = new bool[(int)Key.Count];
    private readonly List<string> axisNames = new();
    private readonly List<int> axisValues = new();
    private int at;
    private int dtUnits;
    private int pointerMask;
    private int pointerX;
    private int pointerY;
    private Vector2 stick;
    private HostState host;

    public ReplayInput(Recording recording)
    {
        Recording = recording;
        data = recording.Frames;
    }

    public Recording Recording { get; }

    public int Frame { get; private set; }

    public bool Done => at >= data.Length || Frame >= Recording.FrameCount;

    public string Error { get; private set; } = "";

    /// <summary>The state hash recorded after the frame last given, if one was taken.</summary>
    public uint? LastCheck { get; private set; }

    /// <summary>Every landing in the recording with its frame (1 is the first frame), for the landing clock.</summary>
    public static List<(int Frame, string Key)> Landings(Recording recording, out string error)
    {
        var all = new List<(int, string)>();
        var scan = new ReplayInput(recording);
        var input = new InputState();
        var rh = new RecordingHost();
        error = "";
        while (!scan.Done)
        {
            if (!scan.Next(input, rh, out _, out _, all))
            {
                error = scan.Error;
                break;
            }
        }
        return all;
    }

    /// <summary>
    /// The first frame of the recording's last stretch of game time (1 is its first frame): where a viewer
    /// asked for the last 5 minutes starts to show it. The whole recording when it is shorter.
    /// </summary>
    public static int StartOfLast(Recording recording, double seconds)
    {
        var scan = new ReplayInput(recording);
        var input = new InputState();
        var times = new List<float>(recording.FrameCount);
        while (scan.Next(input, null, out float dt, out _))
        {
            times.Add(dt);
        }
        double left = seconds;
        int frame = times.Count;
        while (frame > 1 && left > 0)
        {
            left -= times[frame - 1];
            frame--;
        }
        return left > 0 ? 1 : frame + 1;
    }

    /// <summary>Writes the next frame's input; false at the end or on a damaged frame (see <see cref="Error"/>).</summary>
    public bool Next(InputState input, RecordingHost? screen, out float dt, out uint? check, List<(int, string)>? landings = null)
    {
        dt = 0f;
        check = null;
        if (Done)
        {
            return false;
        }
        try
        {
            var d = data.AsSpan();
            var parts = (FrameParts)d[at++];
            if ((parts & FrameParts.Time) != 0)
            {
                dtUnits += Varint.Read(d, ref at);
            }
            dt = dtUnits / 100000f;
            if ((parts & FrameParts.Keys) != 0)
            {
                int n = Varint.Read(d, ref at);
                for (int i = 0; i < n; i++)
                {
                    int k = Varint.Read(d, ref at);
                    if (k <= 0 || k >= keys.Length)
                    {
                        throw new InvalidDataException("a key out of range");
                    }
                    keys[k] = !keys[k];
                }
            }
            if ((parts & FrameParts.Axes) != 0)
            {
                int n = Varint.Read(d, ref at);
                for (int i = 0; i < n; i++)
                {
                    int id = d[at++];
                    if (id == 254)
                    {
                        stick = new Vector2(BitConverter.ToSingle(d.Slice(at, 4)), BitConverter.ToSingle(d.Slice(at + 4, 4)));
                        at += 8;
                        continue;
                    }
                    if (id == 255)
                    {
                        axisNames.Add(ReadText(d));
                        axisValues.Add(0);
                        id = d[at++];
                    }
                    if (id >= axisNames.Count)
                    {
                        throw new InvalidDataException("an axis never named");
                    }
                    axisValues[id] += Varint.Read(d, ref at);
                }
            }
            if ((parts & FrameParts.Pointer) != 0)
            {
                pointerMask = d[at++];
                pointerX += Varint.Read(d, ref at);
                pointerY += Varint.Read(d, ref at);
            }
            string typed = (parts & FrameParts.Text) != 0 ? ReadText(d) : "";
            if ((parts & FrameParts.Host) != 0)
            {
                host.Width = Varint.Read(d, ref at);
                host.Height = Varint.Read(d, ref at);
                host.Focused = d[at++] != 0;
            }
            Frame++;
            if ((parts & FrameParts.Landed) != 0)
            {
                int n = Varint.Read(d, ref at);
                for (int i = 0; i < n; i++)
                {
                    var key = ReadText(d);
                    landings?.Add((Frame, key));
                }
            }
            if ((parts & FrameParts.Check) != 0)
            {
                check = BitConverter.ToUInt32(d.Slice(at, 4));
                at += 4;
            }
            LastCheck = check;

            input.BeginFrame();
            for (int k = 1; k < keys.Length; k++)
            {
                input.SetKey((Key)k, keys[k]);
            }
            for (int i = 0; i < axisNames.Count; i++)
            {
                input.SetAxis(axisNames[i], axisValues[i] / 256f);
            }
            input.SetMoveAxes(stick.X, stick.Y);
            input.SetPointerButton(0, (pointerMask & 1) != 0);
            input.SetPointerButton(1, (pointerMask & 2) != 0);
            input.SetPointerButton(2, (pointerMask & 4) != 0);
            input.PointerCaptured = (pointerMask & 8) != 0;
            input.PadInUse = (pointerMask & 16) != 0;
            input.PointerPosition = new Vector2(pointerX, pointerY);
            input.TypedText = typed;
            if (screen != null && host.Width > 0)
            {
                screen.ScreenWidth = host.Width;
                screen.ScreenHeight = host.Height;
                screen.WindowFocused = host.Focused;
            }
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            Error = $"the recording is damaged at frame {Frame + 1} ({e.Message})";
            at = data.Length;
            return false;
        }
    }

    private string ReadText(ReadOnlySpan<byte> d)
    {
        int n = Varint.Read(d, ref at);
        if (n < 0 || n > 1024 || at + n > d.Length)
        {
            throw new InvalidDataException("a text out of range");
        }
        var s = Encoding.UTF8.GetString(d.Slice(at, n));
        at += n;
        return s;
    }
}
