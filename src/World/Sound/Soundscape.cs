using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.World.Sound;

/// <summary>
/// Starts its object's looping source once the clip has been made (the start-up warm-up runs on worker
/// threads), so a scene never waits for synthesis: the sound fades in a moment later instead.
/// </summary>
public sealed class AmbientSound : Component
{
    public Func<AudioClip>? clip;

    private AudioSource? source;

    protected override void OnCreated() => source = GetComponent<AudioSource>();

    protected override void OnFrame()
    {
        if (source == null || clip == null || !SoundBank.IsReady)
        {
            return;
        }
        source.Clip = clip();
        source.Loop = true;
        source.Play();
        Enabled = false;
    }
}

/// <summary>
/// Birds in the trees: phrases picked at random, each at its own loudness and pitch, with pauses of
/// their own between, from this object's source. Never a loop to hear coming round again.
/// </summary>
public sealed class BirdCalls : Component
{
    public float gapMin = 0.4f;
    public float gapMax = 2.4f;

    private AudioSource? source;
    private AudioClip[]? phrases;
    private float next;

    protected override void OnCreated() => source = GetComponent<AudioSource>();

    protected override void OnFrame()
    {
        if (source == null || Time.Time < next || !SoundBank.IsReady)
        {
            return;
        }
        phrases ??= SoundBank.BirdPhrases;
        var r = Runtime.Random;
        var clip = phrases[r.Next(phrases.Length)];
        float pitch = 0.9f + 0.2f * (float)r.NextDouble();
        source.PlayOneShot(clip, 0.5f + 0.5f * (float)r.NextDouble(), pitch);
        next = Time.Time + clip.Length / pitch + gapMin + (gapMax - gapMin) * (float)r.NextDouble();
    }
}

/// <summary>
/// A sound that comes from a whole line rather than a point (the surf along a coast): each frame its object
/// moves to the point of the line nearest the listener, so it is loud by the water, fades inland and comes
/// from the sea's side.
/// </summary>
public sealed class LineSound : Component
{
    /// <summary>The line's points in order (x and z; the height is <see cref="height"/>).</summary>
    public Vector2[] points = [];
    public bool closed = true;
    public float height;

    protected override void OnAfterMovement()
    {
        if (points.Length == 0)
        {
            return;
        }
        var l = Runtime.Audio.ListenerPosition;
        Transform.Position = Nearest(new Vector2(l.X, l.Z));
    }

    public Vector3 Nearest(Vector2 p)
    {
        var best = points[0];
        float bestD = float.MaxValue;
        int n = closed ? points.Length : points.Length - 1;
        for (int i = 0; i < n; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Length];
            var ab = b - a;
            float len = ab.LengthSquared();
            float t = len > 1e-6f ? Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f) : 0f;
            var q = a + ab * t;
            float d = Vector2.DistanceSquared(p, q);
            if (d < bestD)
            {
                bestD = d;
                best = q;
            }
        }
        return new Vector3(best.X, height, best.Y);
    }
}
