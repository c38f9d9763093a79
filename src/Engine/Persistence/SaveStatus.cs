namespace Mirelo.Engine;

/// <summary>
/// Whether the game's progress is reaching the disk. Every writer into the data folder reports each
/// attempt under a name of its own (its file); the screen's save mark shows while any writer's latest
/// attempt failed, and goes when each of them has saved again. Any thread: the settings writer reports
/// from its own.
/// </summary>
public sealed class SaveStatus
{
    private readonly object gate = new();
    private readonly HashSet<string> failing = new(StringComparer.Ordinal);
    private volatile bool anyFailing;

    public SaveStatus(bool saving = true)
    {
        Saving = saving;
    }

    /// <summary>False when the player chose to play without saving: writers write nothing, and a mark says so.</summary>
    public bool Saving { get; }

    /// <summary>Whether some writer's latest attempt failed (it will try again). Cheap enough to read every frame.</summary>
    public bool Failing => anyFailing;

    /// <summary>Records one attempt of <paramref name="writer"/>: a failure raises the mark, a later success lowers its share.</summary>
    public void Report(string writer, bool saved)
    {
        lock (gate)
        {
            if (saved)
            {
                failing.Remove(writer);
            }
            else
            {
                failing.Add(writer);
            }
            anyFailing = failing.Count > 0;
        }
    }
}
