namespace Mirelo.Engine;

/// <summary>
/// Picks the share of the window's resolution the 3D picture is drawn at, from the measured time each frame
/// took to make (the wait for the frame cap left out), so a busy machine keeps its frame rate and the
/// interface stays sharp. Steps are small and slow with a band between the thresholds, so the picture
/// doesn't pump: down as soon as frames run a little over the target for a while, up only after a long calm,
/// and a step up that makes frames slow again waits twice as long before it is tried once more (with vsync
/// a frame can't show its headroom, so going up is a probe). Main thread; the desktop host calls it once a
/// frame, headless runs never do.
/// </summary>
public sealed class DynamicResolution
{
    public const float Lowest = 0.5f;
    public const float Highest = 1f;
    public const float Step = 0.05f;

    // Frames within this of the target count as on time; past the upper one they are slow.
    private const float SlowAbove = 1.08f;
    private const float CalmBelow = 0.85f;
    private const float DownAfter = 0.4f;
    private const float UpAfter = 2.5f;
    private const float MaxProbeWait = 40f;

    private float average = -1f;
    private float slowFor;
    private float calmFor;
    private float steadyFor;
    private float probeWait = 2f * UpAfter;
    private float sinceUp = float.MaxValue;

    public float Scale { get; private set; } = Highest;

    /// <summary>Forgets what was measured: after a scene load or a change of window size, the old frames say nothing.</summary>
    public void Reset(float scale = Highest)
    {
        Scale = Math.Clamp(scale, Lowest, Highest);
        average = -1f;
        slowFor = calmFor = steadyFor = 0f;
        sinceUp = float.MaxValue;
    }

    /// <summary>One frame's work in seconds against the frame time aimed at; returns the scale to draw the next frame at.</summary>
    public float Update(float workSeconds, float targetSeconds)
    {
        if (!(workSeconds > 0f) || !(targetSeconds > 0f))
        {
            return Scale;
        }
        // A single long frame (a load, a collection) must not drop the picture: an average of about 10 frames.
        float clipped = MathF.Min(workSeconds, targetSeconds * 3f);
        average = average < 0f ? clipped : average + (clipped - average) * 0.1f;
        float ratio = average / targetSeconds;
        // Time passes by the frame, which is at least the target when the cap or vsync holds it.
        float elapsed = MathF.Max(workSeconds, targetSeconds);
        sinceUp += elapsed;
        slowFor = ratio > SlowAbove ? slowFor + elapsed : 0f;
        // Far under the target, the load has plainly gone: climb faster.
        calmFor = ratio < CalmBelow ? calmFor + (ratio < 0.6f ? 2.5f * elapsed : elapsed) : 0f;
        steadyFor = ratio <= SlowAbove ? steadyFor + elapsed : 0f;

        if (slowFor >= DownAfter && Scale > Lowest)
        {
            // A step up that made frames slow soon after was a probe that failed: wait longer before the next.
            if (sinceUp < 3f)
            {
                probeWait = MathF.Min(MaxProbeWait, probeWait * 2f);
            }
            Scale = MathF.Max(Lowest, Scale - (ratio > 1.5f ? 2f * Step : Step));
            slowFor = calmFor = steadyFor = 0f;
            sinceUp = float.MaxValue;
            average = targetSeconds * SlowAbove;
        }
        else if (Scale < Highest && (calmFor >= UpAfter || steadyFor >= probeWait))
        {
            if (calmFor >= UpAfter)
            {
                // Real headroom was measured, not guessed: probing may go back to its short wait.
                probeWait = UpAfter * 2f;
            }
            Scale = MathF.Min(Highest, Scale + Step);
            calmFor = steadyFor = 0f;
            sinceUp = 0f;
        }
        // Scales snap to the step so the target's size repeats and the GPU copy isn't remade for tiny moves.
        Scale = MathF.Round(Scale / Step) * Step;
        return Scale;
    }
}
