using System.Collections;

namespace Mirelo.Engine;

/// <summary>Waits a timed sequence can yield. <c>yield return null</c> waits one frame.</summary>
public static class Wait
{
    /// <summary>Resume in step 9 of the current frame, after drawing.</summary>
    public static readonly object EndOfFrame = new EndOfFrameMarker();

    /// <summary>Seconds of game time; held while the time scale is 0.</summary>
    public static WaitSeconds Seconds(float seconds) => new(seconds, false);

    /// <summary>Seconds of real time, counted even while the game is paused.</summary>
    public static WaitSeconds RealSeconds(float seconds) => new(seconds, true);

    public static WaitUntil Until(Func<bool> condition) => new(condition);

    private sealed class EndOfFrameMarker
    {
    }
}

public sealed class WaitSeconds(float seconds, bool realTime)
{
    public float Seconds { get; } = seconds;

    public bool RealTime { get; } = realTime;
}

public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>
/// A resumable routine owned by a component. It resumes on the main thread between frames and ends when
/// its routine finishes or its component (or the component's object) is destroyed; nothing else stops it.
/// Hiding the object or disabling the component neither cancels nor holds it: hidden objects get no hook
/// calls, but a sequence already running is not one (a kill hides the zone whose game-over stop must still end).
/// Yield another IEnumerator to run it to its end first, or a <see cref="SceneLoad"/> to wait for it.
/// </summary>
public sealed class TimedSequence
{
    internal readonly Stack<IEnumerator> stack = new();

    internal TimedSequence(Component owner, IEnumerator routine)
    {
        Owner = owner;
        stack.Push(routine);
    }

    public Component Owner { get; }

    public bool IsFinished { get; internal set; }

    internal WaitKind Kind { get; set; }

    internal double ResumeAt { get; set; }

    internal object? Pending { get; set; }

    internal int LastStepFrame { get; set; } = -1;

    internal enum WaitKind
    {
        Frame,
        GameSeconds,
        RealSeconds,
        EndOfFrame,
        Until,
        Load,
    }
}

/// <summary>All running timed sequences of one runtime.</summary>
public sealed class SequenceRunner
{
    private readonly Runtime runtime;
    private readonly List<TimedSequence> running = new();

    internal SequenceRunner(Runtime runtime)
    {
        this.runtime = runtime;
    }

    public int Count => running.Count;

    internal TimedSequence Start(Component owner, IEnumerator routine)
    {
        var seq = new TimedSequence(owner, routine);
        running.Add(seq);
        Step(seq);
        return seq;
    }

    /// <summary>Step 5: resume what waits for a frame, for seconds or for a condition.</summary>
    internal void ResumeFrameWaits()
    {
        int frame = runtime.Time.FrameCount;
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var s = running[i];
            if (s.IsFinished || s.LastStepFrame == frame)
            {
                continue;
            }
            bool due = s.Kind switch
            {
                TimedSequence.WaitKind.Frame => true,
                TimedSequence.WaitKind.GameSeconds => runtime.Time.TimeDouble >= s.ResumeAt,
                TimedSequence.WaitKind.RealSeconds => runtime.Time.UnscaledTime >= s.ResumeAt,
                TimedSequence.WaitKind.Until => ((WaitUntil)s.Pending!).Condition(),
                TimedSequence.WaitKind.Load => ((SceneLoad)s.Pending!).IsDone,
                _ => false,
            };
            if (due)
            {
                Step(s);
            }
        }
        Compact();
    }

    /// <summary>Step 9: resume what waits for the end of the frame.</summary>
    internal void ResumeEndOfFrame()
    {
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var s = running[i];
            if (!s.IsFinished && s.Kind == TimedSequence.WaitKind.EndOfFrame)
            {
                Step(s);
            }
        }
        Compact();
    }

    internal void Clear()
    {
        running.Clear();
    }

    private void Step(TimedSequence s)
    {
        s.LastStepFrame = runtime.Time.FrameCount;
        while (true)
        {
            if (!Component.Alive(s.Owner) || s.Owner.SceneObject.IsDestroyed)
            {
                s.IsFinished = true;
                return;
            }
            var top = s.stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                runtime.Log.Error($"{s.Owner.GetType().Name}: timed sequence failed: {e}");
                s.IsFinished = true;
                return;
            }
            if (!more)
            {
                s.stack.Pop();
                if (s.stack.Count == 0)
                {
                    s.IsFinished = true;
                    return;
                }
                continue;
            }
            var y = top.Current;
            switch (y)
            {
                case null:
                    s.Kind = TimedSequence.WaitKind.Frame;
                    return;
                case WaitSeconds w:
                    s.Kind = w.RealTime ? TimedSequence.WaitKind.RealSeconds : TimedSequence.WaitKind.GameSeconds;
                    s.ResumeAt = (w.RealTime ? runtime.Time.UnscaledTime : runtime.Time.TimeDouble) + w.Seconds;
                    return;
                case WaitUntil u:
                    s.Kind = TimedSequence.WaitKind.Until;
                    s.Pending = u;
                    return;
                case SceneLoad load:
                    s.Kind = TimedSequence.WaitKind.Load;
                    s.Pending = load;
                    return;
                case IEnumerator nested:
                    s.stack.Push(nested);
                    continue;
                default:
                    if (ReferenceEquals(y, Wait.EndOfFrame))
                    {
                        s.Kind = TimedSequence.WaitKind.EndOfFrame;
                    }
                    else
                    {
                        s.Kind = TimedSequence.WaitKind.Frame;
                    }
                    return;
            }
        }
    }

    private void Compact()
    {
        running.RemoveAll(static s => s.IsFinished);
    }
}
