using System.Numerics;

namespace Mirelo.Engine;

/// <summary>The bones that a humanoid controller can be asked for (a rider's hands, a head to look with).</summary>
public enum HumanBone
{
    Hips,
    Spine,
    Chest,
    Neck,
    Head,
    LeftUpperArm,
    LeftLowerArm,
    LeftHand,
    RightUpperArm,
    RightLowerArm,
    RightHand,
    LeftUpperLeg,
    LeftLowerLeg,
    LeftFoot,
    RightUpperLeg,
    RightLowerLeg,
    RightFoot,
}

/// <summary>
/// A hierarchy of named bone objects under a model root. Bones carry the low-poly parts as children; clips
/// turn the bones. The rest pose is the pose each bone had when it was added.
/// </summary>
public sealed class Rig : Component
{
    public const int HumanBoneCount = (int)HumanBone.RightFoot + 1;

    // Fields, not collections of records: a copied rig's references are pointed at the copy's bones.
    private Transform[] bones = [];
    private Quaternion[] restRotations = [];
    private Vector3[] restPositions = [];
    private Transform?[] human = new Transform?[HumanBoneCount];

    // Which bone each clip's tracks turn. Shared with the rig's copies (the same bones in the same order),
    // so a copy's first use of a clip doesn't make its map again; a new bone starts a fresh one.
    private Dictionary<AnimationClip, int[]> bindings = new();

    public int BoneCount => bones.Length;

    public Transform Bone(int index) => bones[index];

    public Quaternion RestRotation(int index) => restRotations[index];

    public Vector3 RestPosition(int index) => restPositions[index];

    /// <summary>Adds a bone object under parent (the rig's own object if null) and returns it.</summary>
    public SceneObject AddBone(string name, Transform? parent, Vector3 localPosition, HumanBone? humanBone = null)
    {
        var o = (parent ?? Transform).SceneObject.CreateChild(name, localPosition);
        Array.Resize(ref bones, bones.Length + 1);
        Array.Resize(ref restRotations, restRotations.Length + 1);
        Array.Resize(ref restPositions, restPositions.Length + 1);
        bones[^1] = o.Transform;
        bindings = new();
        restRotations[^1] = o.Transform.LocalRotation;
        restPositions[^1] = localPosition;
        if (humanBone is { } hb)
        {
            human[(int)hb] = o.Transform;
        }
        return o;
    }

    /// <summary>Index of the bone with the name, or -1.</summary>
    public int IndexOf(string name)
    {
        for (int i = 0; i < bones.Length; i++)
        {
            if (bones[i].SceneObject.Name == name)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>For each of the clip's tracks, the index of the bone it turns (-1 for none here).</summary>
    internal int[] Binding(AnimationClip clip)
    {
        if (!bindings.TryGetValue(clip, out var map) || map.Length != clip.Tracks.Count)
        {
            map = new int[clip.Tracks.Count];
            for (int i = 0; i < map.Length; i++)
            {
                map[i] = IndexOf(clip.Tracks[i].Bone);
            }
            bindings[clip] = map;
        }
        return map;
    }

    public Transform? Find(string name)
    {
        int i = IndexOf(name);
        return i < 0 ? null : bones[i];
    }

    public Transform? GetBone(HumanBone bone) => human[(int)bone];

    public void MapHuman(HumanBone bone, Transform? t) => human[(int)bone] = t;

    /// <summary>Puts every bone back in its rest pose.</summary>
    public void ResetPose()
    {
        for (int i = 0; i < bones.Length; i++)
        {
            bones[i].LocalRotation = restRotations[i];
            bones[i].LocalPosition = restPositions[i];
        }
    }
}
