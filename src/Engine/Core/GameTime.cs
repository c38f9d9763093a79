namespace Mirelo.Engine;

/// <summary>
/// The one clock. Frame time is clamped to <see cref="MaxFrameTime"/> and scaled by <see cref="TimeScale"/>;
/// "game time" always means scaled time. Inside physics-step hooks <see cref="DeltaTime"/> reads the fixed step.
/// </summary>
public sealed class GameTime
{
    public const float MaxFrameTime = 1f / 3f;

    private float timeScale = 1f;
    private double time;
    private double unscaledTime;
    private double fixedTime;

    /// <summary>Seconds of game time in this frame (the fixed step inside physics steps).</summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime * (timeScale > 0f ? 1f : 0f) : FrameDeltaTime;

    /// <summary>Scaled, clamped frame time, regardless of the current step.</summary>
    public float FrameDeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>0 stops game time, physics steps and game-time waits; audio and real-time waits go on.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Seconds of game time since the runtime started.</summary>
    public float Time => (float)time;

    public double TimeDouble => time;

    public float UnscaledTime => (float)unscaledTime;

    /// <summary>Game time of the physics steps done so far.</summary>
    public float FixedTime => (float)fixedTime;

    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Most physics steps one frame may run; the rest of a long frame is dropped.</summary>
    public int MaxCatchUpSteps { get; set; } = 8;

    public int FrameCount { get; private set; }

    public bool InPhysicsStep { get; internal set; }

    internal float Accumulator { get; set; }

    internal void BeginFrame(float rawSeconds)
    {
        if (float.IsNaN(rawSeconds) || rawSeconds < 0f)
        {
            rawSeconds = 0f;
        }
        float clamped = MathF.Min(rawSeconds, MaxFrameTime);
        UnscaledDeltaTime = clamped;
        FrameDeltaTime = clamped * timeScale;
        time += FrameDeltaTime;
        unscaledTime += clamped;
        Accumulator += FrameDeltaTime;
        FrameCount++;
    }

    internal void AdvanceFixed() => fixedTime += FixedDeltaTime;
}
