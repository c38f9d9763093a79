using System.Numerics;

namespace Mirelo.Engine;

/// <summary>What a state plays: a clip of key poses, or a blend of clips driven by a parameter.</summary>
public abstract class Motion
{
    protected Motion(string name)
    {
        Name = name;
    }

    public string Name { get; }

    /// <summary>Seconds of one play at speed 1.</summary>
    public abstract float Length { get; }

    public abstract bool Loop { get; }
}

/// <summary>
/// Key poses of some bones over time: local rotations (and optionally local positions) at key times.
/// Between keys the pose eases in and out, so a few extreme poses make a smooth cycle. A looping clip
/// wraps from its last key back to its first over the rest of its length.
/// </summary>
public sealed class AnimationClip : Motion
{
    private readonly List<BoneTrack> tracks = new();
    private float length;

    public AnimationClip(string name, float length, bool loop)
        : base(name)
    {
        this.length = MathF.Max(length, 1e-3f);
        IsLooping = loop;
    }

    public override float Length => length;

    public override bool Loop => IsLooping;

    public bool IsLooping { get; }

    public IReadOnlyList<BoneTrack> Tracks => tracks;

    /// <summary>The track of a bone, made on first use.</summary>
    public BoneTrack Track(string bone)
    {
        foreach (var t in tracks)
        {
            if (t.Bone == bone)
            {
                return t;
            }
        }
        var n = new BoneTrack(bone);
        tracks.Add(n);
        return n;
    }

    /// <summary>A key pose of one bone, as Euler angles (pitch, yaw, roll) in degrees.</summary>
    public AnimationClip Key(string bone, float time, float pitch, float yaw = 0f, float roll = 0f)
    {
        Track(bone).AddRotation(time, Mathx.Euler(pitch, yaw, roll));
        length = MathF.Max(length, time);
        return this;
    }

    /// <summary>A key of a bone's local position (a hip bob, a crouch).</summary>
    public AnimationClip Move(string bone, float time, Vector3 localPosition)
    {
        Track(bone).AddPosition(time, localPosition);
        length = MathF.Max(length, time);
        return this;
    }
}

/// <summary>The keys of one bone in a clip, kept sorted by time.</summary>
public sealed class BoneTrack
{
    private float[] rotationTimes = [];
    private Quaternion[] rotations = [];
    private float[] positionTimes = [];
    private Vector3[] positions = [];

    internal BoneTrack(string bone)
    {
        Bone = bone;
    }

    public string Bone { get; }

    public int RotationKeyCount => rotations.Length;

    public int PositionKeyCount => positions.Length;

    public void AddRotation(float time, Quaternion rotation) =>
        Insert(ref rotationTimes, ref rotations, time, Quaternion.Normalize(rotation));

    public void AddPosition(float time, Vector3 position) =>
        Insert(ref positionTimes, ref positions, time, position);

    internal bool SampleRotation(float time, float length, bool loop, out Quaternion value)
    {
        if (rotations.Length == 0)
        {
            value = Quaternion.Identity;
            return false;
        }
        Segment(rotationTimes, time, length, loop, out int a, out int b, out float f);
        value = Quaternion.Lerp(rotations[a], rotations[b], f);
        return true;
    }

    internal bool SamplePosition(float time, float length, bool loop, out Vector3 value)
    {
        if (positions.Length == 0)
        {
            value = default;
            return false;
        }
        Segment(positionTimes, time, length, loop, out int a, out int b, out float f);
        value = Vector3.Lerp(positions[a], positions[b], f);
        return true;
    }

    /// <summary>The two keys around time and the eased blend between them.</summary>
    private static void Segment(float[] times, float time, float length, bool loop, out int a, out int b, out float f)
    {
        int n = times.Length;
        if (n == 1 || time <= times[0] && !loop)
        {
            a = b = 0;
            f = 0f;
            return;
        }
        if (time >= times[n - 1])
        {
            if (!loop)
            {
                a = b = n - 1;
                f = 0f;
                return;
            }
            // Wrap from the last key to the first over the rest of the clip.
            float span = length - times[n - 1] + times[0];
            a = n - 1;
            b = 0;
            f = span <= 1e-6f ? 0f : (time - times[n - 1]) / span;
        }
        else if (time < times[0])
        {
            float span = length - times[n - 1] + times[0];
            a = n - 1;
            b = 0;
            f = span <= 1e-6f ? 1f : (time + length - times[n - 1]) / span;
        }
        else
        {
            int i = 0;
            while (times[i + 1] <= time)
            {
                i++;
            }
            a = i;
            b = i + 1;
            f = (time - times[i]) / (times[i + 1] - times[i]);
        }
        f = Math.Clamp(f, 0f, 1f);
        f = f * f * (3f - 2f * f);
    }

    private static void Insert<T>(ref float[] times, ref T[] values, float time, T value)
    {
        int i = 0;
        while (i < times.Length && times[i] < time)
        {
            i++;
        }
        if (i < times.Length && times[i] == time)
        {
            values[i] = value;
            return;
        }
        var nt = new float[times.Length + 1];
        var nv = new T[values.Length + 1];
        Array.Copy(times, nt, i);
        Array.Copy(values, nv, i);
        nt[i] = time;
        nv[i] = value;
        Array.Copy(times, i, nt, i + 1, times.Length - i);
        Array.Copy(values, i, nv, i + 1, values.Length - i);
        times = nt;
        values = nv;
    }
}

/// <summary>
/// Blends clips by one float parameter (idle, walk and run by speed). Children are sorted by threshold;
/// a value between two thresholds mixes those two; beyond the ends the end child plays alone. The
/// children play in step by normalized time, so a walk and a run keep their feet together.
/// </summary>
public sealed class BlendTree1D : Motion
{
    private readonly List<(Motion Motion, float Threshold)> children = new();

    public BlendTree1D(string name, string parameter)
        : base(name)
    {
        Parameter = parameter;
    }

    public string Parameter { get; }

    public IReadOnlyList<(Motion Motion, float Threshold)> Children => children;

    public override float Length => children.Count == 0 ? 1f : children[0].Motion.Length;

    public override bool Loop => children.Count == 0 || children[0].Motion.Loop;

    public BlendTree1D Add(Motion motion, float threshold)
    {
        if (motion is BlendTree1D)
        {
            throw new ArgumentException("Blend trees don't nest.", nameof(motion));
        }
        int i = 0;
        while (i < children.Count && children[i].Threshold <= threshold)
        {
            i++;
        }
        children.Insert(i, (motion, threshold));
        return this;
    }

    /// <summary>The two children that a value mixes and the weight of the second.</summary>
    public void Pick(float value, out int a, out int b, out float weight)
    {
        int n = children.Count;
        if (n <= 1 || value <= children[0].Threshold)
        {
            a = b = 0;
            weight = 0f;
            return;
        }
        if (value >= children[n - 1].Threshold)
        {
            a = b = n - 1;
            weight = 0f;
            return;
        }
        int i = 0;
        while (children[i + 1].Threshold < value)
        {
            i++;
        }
        a = i;
        b = i + 1;
        float span = children[b].Threshold - children[a].Threshold;
        weight = span <= 1e-6f ? 1f : (value - children[a].Threshold) / span;
    }

    /// <summary>Length of one cycle at this value: the lengths of the mixed children, blended.</summary>
    public float LengthAt(float value)
    {
        if (children.Count == 0)
        {
            return 1f;
        }
        Pick(value, out int a, out int b, out float w);
        return children[a].Motion.Length * (1f - w) + children[b].Motion.Length * w;
    }
}
