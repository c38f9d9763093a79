namespace Mirelo.Engine;

/// <summary>
/// When work done off the main thread (a scene made ahead, a navigation bake) joins the game. Free, it joins
/// as soon as it is done, as ever. Recording, the frame it joined on is noted under its key; replaying, it
/// joins on exactly that frame (the caller waits for its worker then, if it must), so a replay sees the
/// same frames as the run it was recorded from, on the desktop and headless alike. Keys repeat (a district
/// loads many times), so each is numbered by how often it has joined before. Main thread.
/// </summary>
public sealed class LandingClock
{
    public enum Mode
    {
        Free,
        Record,
        Replay,
    }

    private readonly Runtime runtime;
    private readonly Dictionary<string, int> joined = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> plan = new(StringComparer.Ordinal);
    // Frames count from the recording's start: its first frame is 1.
    private int startFrame;

    private int Frame => runtime.FrameCount - startFrame;

    internal LandingClock(Runtime runtime) => this.runtime = runtime;

    public Mode Current { get; private set; }

    /// <summary>Recording: what joined, on which frame, in order (the recorder takes them from here).</summary>
    public List<(int Frame, string Key)> Noted { get; } = new();

    /// <summary>Whether work is counted in units rather than milliseconds (recording or replaying: the same frames every time).</summary>
    public bool Deterministic => Current != Mode.Free;

    public void Record()
    {
        Current = Mode.Record;
        startFrame = runtime.FrameCount;
        joined.Clear();
        Noted.Clear();
    }

    /// <summary>Replays with the recorded frames of every key that joined.</summary>
    public void Replay(IEnumerable<(int Frame, string Key)> landings)
    {
        Current = Mode.Replay;
        startFrame = runtime.FrameCount;
        joined.Clear();
        plan.Clear();
        foreach (var (frame, key) in landings)
        {
            plan[key] = frame;
        }
    }

    /// <summary>
    /// Asked each frame while a piece of work waits to join: true means join now (replaying, the caller must
    /// then wait for the work if it isn't done). done is whether the work is finished on its own.
    /// </summary>
    public bool Ready(string kind, string name, bool done)
    {
        // Free, or recording work that isn't done yet (asked every frame it waits, by every agent of a bake):
        // nothing to note, so no key is made.
        if (Current == Mode.Free || (Current == Mode.Record && !done))
        {
            return Current == Mode.Free && done;
        }
        string baseKey = kind + ":" + name;
        int n = joined.GetValueOrDefault(baseKey);
        string key = baseKey + "#" + n;
        if (Current == Mode.Replay)
        {
            // Work the recording never saw join doesn't join in the replay either.
            if (!plan.TryGetValue(key, out int frame) || Frame < frame)
            {
                return false;
            }
        }
        else
        {
            Noted.Add((Frame, key));
        }
        joined[baseKey] = n + 1;
        return true;
    }
}
