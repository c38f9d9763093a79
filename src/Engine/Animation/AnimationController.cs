using System.Numerics;

namespace Mirelo.Engine;

/// <summary>What a state of a controller is doing now: its name, tag and normalized time.</summary>
public readonly struct AnimationStateInfo
{
    internal AnimationStateInfo(AnimationState? state, float normalizedTime)
    {
        State = state;
        NormalizedTime = normalizedTime;
    }

    /// <summary>Null when the controller has no state (no graph, or nothing played yet).</summary>
    public AnimationState? State { get; }

    /// <summary>0 at the start, 1 at the end of one play; keeps counting past 1 (loops, or a one-shot held at its end).</summary>
    public float NormalizedTime { get; }

    public string Name => State?.Name ?? "";

    public string Tag => State?.Tag ?? "";

    public float Length => State?.Length ?? 0f;

    public bool Loop => State?.Loop ?? false;

    public bool IsName(string name) => State != null && string.Equals(State.Name, name, StringComparison.Ordinal);

    public bool IsTag(string tag) => State != null && string.Equals(State.Tag, tag, StringComparison.Ordinal);
}

/// <summary>
/// Plays an <see cref="AnimationGraph"/> on a <see cref="Rig"/>: keeps the parameter values, the current state
/// and its normalized time, follows transitions (crossfading the poses), and calls state enter and exit
/// subscribers. It advances in the engine's animation step, after every per-frame hook, so parameters set
/// in a frame take effect in that frame. Only layer 0 exists; the layer arguments are for callers that name it.
/// </summary>
public sealed class AnimationController : Component
{
    private readonly List<(int State, StateBehaviour Behaviour)> subscriptions = new();
    private AnimationGraph? graph;
    private float[] values = [];
    private int current = -1;
    private float currentTime;
    private float currentPrevious;
    private int next = -1;
    private float nextTime;
    private float fadeElapsed;
    private float fadeDuration;
    private int pendingPlay = -1;
    private float pendingTime;
    private bool entered;
    // Poses are worked out and applied within one step: every controller on the thread shares these, so a
    // person who comes into view doesn't allocate its own on its first step.
    [ThreadStatic]
    private static Quaternion[]? rotA, rotB, rotTmp;
    [ThreadStatic]
    private static Vector3[]? posA, posB, posTmp;
    private HashSet<string>? warned;

    /// <summary>The graph played; setting it starts over in its default state.</summary>
    public AnimationGraph? Graph
    {
        get => graph;
        set
        {
            graph = value;
            values = [];
            current = next = pendingPlay = -1;
            entered = false;
            EnsureValues();
            BindClips();
        }
    }

    /// <summary>The rig posed; found among the object's children when the controller is created, if not set.</summary>
    public Rig? Rig { get; set; }

    /// <summary>Multiplies the frame time of every state.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The root-motion switch. The rigs here move nothing by themselves, so it only records the choice.</summary>
    public bool ApplyRootMotion { get; set; } = true;

    public bool IsInTransition(int layer = 0) => layer == 0 && next >= 0;

    public AnimationStateInfo GetCurrentStateInfo(int layer = 0) =>
        layer != 0 || graph == null || current < 0 ? default : new AnimationStateInfo(graph.States[current], currentTime);

    /// <summary>The state being faded into, if a transition runs.</summary>
    public AnimationStateInfo GetNextStateInfo(int layer = 0) =>
        layer != 0 || graph == null || next < 0 ? default : new AnimationStateInfo(graph.States[next], nextTime);

    /// <summary>The humanoid bone of the rig, or null.</summary>
    public Transform? GetBoneTransform(HumanBone bone) => Rig?.GetBone(bone);

    // ---- parameters ----

    /// <summary>Index of a parameter for the by-index calls, or -1.</summary>
    public int ParameterId(string name) => graph?.Parameter(name)?.Index ?? -1;

    public bool HasParameter(string name) => ParameterId(name) >= 0;

    public void SetFloat(string name, float value) => SetFloat(Resolve(name), value);

    public void SetFloat(int id, float value)
    {
        if (Writable(id))
        {
            values[id] = value;
        }
    }

    public float GetFloat(string name) => GetFloat(Resolve(name));

    public float GetFloat(int id) => Writable(id) ? values[id] : 0f;

    public void SetBool(string name, bool value) => SetFloat(Resolve(name), value ? 1f : 0f);

    public void SetBool(int id, bool value) => SetFloat(id, value ? 1f : 0f);

    public bool GetBool(string name) => GetFloat(Resolve(name)) != 0f;

    public bool GetBool(int id) => GetFloat(id) != 0f;

    public void SetTrigger(string name) => SetFloat(Resolve(name), 1f);

    public void SetTrigger(int id) => SetFloat(id, 1f);

    public void ResetTrigger(string name) => SetFloat(Resolve(name), 0f);

    // ---- playing ----

    /// <summary>Plays a state from the given normalized time at the next animation step, without a crossfade.</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        var s = graph?.State(stateName);
        if (layer != 0 || s == null)
        {
            WarnOnce(stateName, $"Animation state '{stateName}' not found in '{graph?.Name}' on '{Name}'.");
            return;
        }
        pendingPlay = s.Index;
        pendingTime = normalizedTime;
    }

    /// <summary>Sets the current state's normalized time at once (0 restarts it), without enter or exit calls.</summary>
    public void SetNormalizedTime(float normalizedTime, int layer = 0)
    {
        if (layer != 0)
        {
            return;
        }
        if (pendingPlay >= 0)
        {
            pendingTime = normalizedTime;
            return;
        }
        currentTime = currentPrevious = normalizedTime;
    }

    /// <summary>Calls the behaviour when this controller enters or leaves the named state (per controller, unlike a state's own list).</summary>
    public void Subscribe(string stateName, StateBehaviour behaviour)
    {
        var s = graph?.State(stateName) ?? throw new ArgumentException($"No state '{stateName}'.", nameof(stateName));
        subscriptions.Add((s.Index, behaviour));
    }

    public void Unsubscribe(string stateName, StateBehaviour behaviour)
    {
        var s = graph?.State(stateName);
        if (s != null)
        {
            subscriptions.Remove((s.Index, behaviour));
        }
    }

    /// <summary>Advances the controller by dt seconds; the animation step does this each frame.</summary>
    public void Advance(float dt)
    {
        if (graph == null || graph.States.Count == 0)
        {
            return;
        }
        EnsureValues();
        var states = graph.States;
        if (pendingPlay >= 0)
        {
            int target = pendingPlay;
            pendingPlay = -1;
            if (next >= 0)
            {
                int n = next;
                next = -1;
                Exit(n, nextTime);
            }
            if (current >= 0 && entered)
            {
                Exit(current, currentTime);
            }
            current = target;
            currentTime = currentPrevious = pendingTime;
            entered = true;
            Enter(current);
        }
        else if (!entered || current < 0)
        {
            current = (graph.DefaultState ?? states[0]).Index;
            currentTime = currentPrevious = 0f;
            entered = true;
            Enter(current);
        }
        else
        {
            currentPrevious = currentTime;
            currentTime += dt * Rate(states[current]);
            if (next >= 0)
            {
                nextTime += dt * Rate(states[next]);
                fadeElapsed += dt;
                if (fadeElapsed >= fadeDuration)
                {
                    int old = current;
                    float oldTime = currentTime;
                    current = next;
                    currentPrevious = currentTime = nextTime;
                    next = -1;
                    Exit(old, oldTime);
                }
            }
        }
        if (next < 0)
        {
            var t = FindTransition();
            if (t != null)
            {
                Begin(t);
            }
        }
        ApplyPose();
    }

    protected override void OnCreated()
    {
        Rig ??= SceneObject.GetComponentInChildren<Rig>(true);
        EnsureValues();
        BindClips();
    }

    protected override void OnAnimationStep() => Advance(Time.DeltaTime * Speed);

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        values = (float[])values.Clone();
        current = next = pendingPlay = -1;
        entered = false;
    }

    // ---- internals ----

    private int Resolve(string name)
    {
        int id = ParameterId(name);
        if (id < 0)
        {
            WarnOnce(name, $"Animation parameter '{name}' does not exist in '{graph?.Name}' on '{Name}'.");
        }
        return id;
    }

    /// <summary>Maps every clip the graph plays onto the rig now, as the scene is made, rather than on its first showing.</summary>
    private void BindClips()
    {
        if (Rig is not { } rig || graph == null)
        {
            return;
        }
        var states = graph.States;
        for (int k = 0; k < states.Count; k++)
        {
            var s = states[k];
            if (s.Motion is AnimationClip clip)
            {
                rig.Binding(clip);
            }
            else if (s.Motion is BlendTree1D tree)
            {
                for (int i = 0; i < tree.Children.Count; i++)
                {
                    if (tree.Children[i].Motion is AnimationClip child)
                    {
                        rig.Binding(child);
                    }
                }
            }
        }
    }

    private bool Writable(int id)
    {
        if (id < 0 || graph == null)
        {
            return false;
        }
        EnsureValues();
        return id < values.Length;
    }

    private void WarnOnce(string key, string message)
    {
        warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (warned.Add(key) && IsAttached)
        {
            Log.Error(message);
        }
    }

    private void EnsureValues()
    {
        if (graph == null || values.Length == graph.Parameters.Count)
        {
            return;
        }
        int old = values.Length;
        Array.Resize(ref values, graph.Parameters.Count);
        for (int i = old; i < values.Length; i++)
        {
            values[i] = graph.Parameters[i].DefaultValue;
        }
    }

    private float Rate(AnimationState s)
    {
        float speed = s.Speed;
        if (s.SpeedParameterIndex >= 0 && s.SpeedParameterIndex < values.Length)
        {
            speed *= values[s.SpeedParameterIndex];
        }
        float length = s.Motion is BlendTree1D tree ? tree.LengthAt(TreeValue(tree)) : s.Length;
        return speed / MathF.Max(length, 1e-3f);
    }

    private float TreeValue(BlendTree1D tree)
    {
        var p = graph!.Parameter(tree.Parameter);
        return p != null && p.Index < values.Length ? values[p.Index] : 0f;
    }

    private AnimationTransition? FindTransition()
    {
        var g = graph!;
        foreach (var t in g.AnyStateTransitions)
        {
            if ((t.Destination.Index != current || t.CanTransitionToSelf) && Holds(t))
            {
                return t;
            }
        }
        foreach (var t in g.States[current].Transitions)
        {
            if (Holds(t))
            {
                return t;
            }
        }
        return null;
    }

    private bool Holds(AnimationTransition t)
    {
        if (!t.HasExitTime && t.Conditions.Count == 0)
        {
            // Would fire every frame; a transition needs a reason.
            return false;
        }
        if (t.HasExitTime && !ExitReached(t.ExitTime))
        {
            return false;
        }
        foreach (var c in t.Conditions)
        {
            float v = c.Parameter < values.Length ? values[c.Parameter] : 0f;
            bool ok = c.Mode switch
            {
                ConditionMode.If => v != 0f,
                ConditionMode.IfNot => v == 0f,
                ConditionMode.Greater => v > c.Threshold,
                ConditionMode.Less => v < c.Threshold,
                ConditionMode.Equals => v == c.Threshold,
                _ => v != c.Threshold,
            };
            if (!ok)
            {
                return false;
            }
        }
        return true;
    }

    private bool ExitReached(float exitTime)
    {
        var s = graph!.States[current];
        if (!s.Loop || exitTime >= 1f)
        {
            return currentTime >= exitTime;
        }
        // A looping state passes the fraction once per loop.
        float k = MathF.Floor(currentPrevious);
        for (int i = 0; i < 2; i++, k++)
        {
            float mark = k + exitTime;
            if (currentPrevious < mark && mark <= currentTime)
            {
                return true;
            }
        }
        return currentPrevious == 0f && currentTime > 0f && exitTime <= 0f;
    }

    private void Begin(AnimationTransition t)
    {
        var g = graph!;
        foreach (var c in t.Conditions)
        {
            if (g.Parameters[c.Parameter].Type == ParameterType.Trigger)
            {
                values[c.Parameter] = 0f;
            }
        }
        int to = t.Destination.Index;
        if (t.Duration <= 0f)
        {
            int old = current;
            float oldTime = currentTime;
            current = to;
            currentTime = currentPrevious = 0f;
            Exit(old, oldTime);
            Enter(to);
            return;
        }
        next = to;
        nextTime = 0f;
        fadeElapsed = 0f;
        fadeDuration = t.Duration;
        Enter(to);
    }

    private void Enter(int state) => Notify(state, 0f, true);

    private void Exit(int state, float time) => Notify(state, time, false);

    private void Notify(int state, float time, bool enter)
    {
        var s = graph!.States[state];
        var info = new AnimationStateInfo(s, time);
        for (int i = 0; i < s.Behaviours.Count; i++)
        {
            Call(s.Behaviours[i], info, enter);
        }
        for (int i = 0; i < subscriptions.Count; i++)
        {
            if (subscriptions[i].State == state)
            {
                Call(subscriptions[i].Behaviour, info, enter);
            }
        }
    }

    private void Call(StateBehaviour b, AnimationStateInfo info, bool enter)
    {
        try
        {
            if (enter)
            {
                b.OnStateEnter(this, info, 0);
            }
            else
            {
                b.OnStateExit(this, info, 0);
            }
        }
        catch (Exception e)
        {
            Log.Error($"{b.GetType().Name} on state '{info.Name}' of '{Name}' failed: {e}");
        }
    }

    // ---- poses ----

    private void ApplyPose()
    {
        var rig = Rig;
        if (rig == null || rig.BoneCount == 0 || current < 0)
        {
            return;
        }
        int n = rig.BoneCount;
        if (rotA == null || rotA.Length < n)
        {
            int size = Math.Max(n, 32);
            rotA = new Quaternion[size];
            rotB = new Quaternion[size];
            rotTmp = new Quaternion[size];
            posA = new Vector3[size];
            posB = new Vector3[size];
            posTmp = new Vector3[size];
        }
        var states = graph!.States;
        SampleState(rig, states[current], currentTime, rotA, posA!);
        if (next >= 0)
        {
            SampleState(rig, states[next], nextTime, rotB!, posB!);
            float w = fadeDuration <= 0f ? 1f : Math.Clamp(fadeElapsed / fadeDuration, 0f, 1f);
            Blend(n, rotA, posA!, rotB!, posB!, w);
        }
        for (int i = 0; i < n; i++)
        {
            var b = rig.Bone(i);
            b.LocalRotation = rotA[i];
            b.LocalPosition = posA![i];
        }
    }

    private void SampleState(Rig rig, AnimationState s, float normalizedTime, Quaternion[] rot, Vector3[] pos)
    {
        Rest(rig, rot, pos);
        switch (s.Motion)
        {
            case AnimationClip clip:
                SampleClip(rig, clip, normalizedTime, rot, pos);
                break;
            case BlendTree1D tree when tree.Children.Count > 0:
                tree.Pick(TreeValue(tree), out int a, out int b, out float w);
                if (tree.Children[a].Motion is AnimationClip ca)
                {
                    SampleClip(rig, ca, normalizedTime, rot, pos);
                }
                if (w > 0f && tree.Children[b].Motion is AnimationClip cb)
                {
                    Rest(rig, rotTmp!, posTmp!);
                    SampleClip(rig, cb, normalizedTime, rotTmp!, posTmp!);
                    Blend(rig.BoneCount, rot, pos, rotTmp!, posTmp!, w);
                }
                break;
        }
    }

    private static void Rest(Rig rig, Quaternion[] rot, Vector3[] pos)
    {
        for (int i = 0; i < rig.BoneCount; i++)
        {
            rot[i] = rig.RestRotation(i);
            pos[i] = rig.RestPosition(i);
        }
    }

    private static void Blend(int n, Quaternion[] rot, Vector3[] pos, Quaternion[] otherRot, Vector3[] otherPos, float w)
    {
        for (int i = 0; i < n; i++)
        {
            rot[i] = Quaternion.Lerp(rot[i], otherRot[i], w);
            pos[i] = Vector3.Lerp(pos[i], otherPos[i], w);
        }
    }

    /// <summary>Keys are relative to the rest pose: rotations turn from the rest rotation, positions add to the rest position.</summary>
    private void SampleClip(Rig rig, AnimationClip clip, float normalizedTime, Quaternion[] rot, Vector3[] pos)
    {
        var map = rig.Binding(clip);
        float len = clip.Length;
        float t = clip.IsLooping ? (normalizedTime - MathF.Floor(normalizedTime)) * len : Math.Clamp(normalizedTime, 0f, 1f) * len;
        var tracks = clip.Tracks;
        for (int i = 0; i < tracks.Count; i++)
        {
            int bone = map[i];
            if (bone < 0)
            {
                continue;
            }
            var track = tracks[i];
            if (track.SampleRotation(t, len, clip.IsLooping, out var q))
            {
                rot[bone] = rig.RestRotation(bone) * q;
            }
            if (track.SamplePosition(t, len, clip.IsLooping, out var p))
            {
                pos[bone] = rig.RestPosition(bone) + p;
            }
        }
    }
}
