using System.Numerics;
using System.Reflection;

namespace Mirelo.Engine;

public sealed class RuntimeOptions
{
    public Log? Log { get; init; }

    public StoredSettings? Settings { get; init; }

    public DataFiles? Files { get; init; }

    public IHostServices? Host { get; init; }

    public IAudioBackend? Audio { get; init; }

    public int RandomSeed { get; init; } = Environment.TickCount;
}

/// <summary>
/// The engine: owns the scenes, their objects and components, and runs one frame at a time in a fixed
/// order (see <see cref="Component"/>). Everything here runs on one main thread.
/// </summary>
public sealed class Runtime : IDisposable
{
    private readonly HookList frameHooks = new();
    private readonly HookList afterMovementHooks = new();
    private readonly HookList physicsHooks = new();
    private readonly HookList guiHooks = new();
    private readonly HookList animationHooks = new();
    private readonly List<Component> toStart = new();
    private static readonly List<Component> NoComponents = new();
    private readonly Dictionary<Type, TypeList> byType = new();
    private readonly Dictionary<Type, Type[]> typeChains = new();
    private readonly List<(SceneObject Target, double At)> delayedDestroys = new();
    private List<Component>? batch;
    private int batchDepth;
    private Scene? buildingScene;

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Log = options.Log ?? new Log();
        Settings = options.Settings ?? StoredSettings.InMemory();
        Files = options.Files ?? new DataFiles(Path.Combine(Path.GetTempPath(), "mirelo3-" + Environment.ProcessId));
        Host = options.Host ?? new RecordingHost();
        Time = new GameTime();
        Input = new InputState();
        Scenes = new SceneManager(this);
        Sequences = new SequenceRunner(this);
        Physics = new PhysicsWorld(this);
        Audio = new AudioSystem(this, options.Audio ?? new SilentAudio());
        Gui = new Gui(this);
        Ui = new UiSystem(this);
        Random = new Random(options.RandomSeed);
    }

    public Log Log { get; }

    public GameTime Time { get; }

    public InputState Input { get; }

    public SceneManager Scenes { get; }

    public SequenceRunner Sequences { get; }

    public StoredSettings Settings { get; }

    public DataFiles Files { get; }

    public PhysicsWorld Physics { get; }

    public AudioSystem Audio { get; }

    public Gui Gui { get; }

    public UiSystem Ui { get; }

    public IHostServices Host { get; }

    public Random Random { get; }

    /// <summary>Frames run so far.</summary>
    public int FrameCount => Time.FrameCount;

    /// <summary>
    /// Runs one whole frame. drawWorld is step 8 (the 3D picture); the immediate-mode pass follows it,
    /// then drawUi paints the interface.
    /// </summary>
    public void Frame(float seconds, Action? drawWorld = null, Action? drawUi = null)
    {
        Update(seconds);
        drawWorld?.Invoke();
        GuiPass();
        drawUi?.Invoke();
        EndFrame();
    }

    /// <summary>Steps 1 to 7 of a frame.</summary>
    public void Update(float seconds)
    {
        Time.BeginFrame(seconds);

        // 1. Scene loads requested last frame, and background loads that are due.
        Scenes.ApplyPending();

        // 2. Scene-start calls.
        RunStarts();

        // 3. Fixed physics steps, each followed by its trigger contacts.
        int steps = 0;
        float step = Time.FixedDeltaTime;
        while (Time.TimeScale > 0f && Time.Accumulator >= step - 1e-6f)
        {
            if (steps == Time.MaxCatchUpSteps)
            {
                Time.Accumulator = 0f;
                break;
            }
            Time.Accumulator -= step;
            Time.InPhysicsStep = true;
            RunHook(physicsHooks, HookSet.PhysicsStep);
            Time.InPhysicsStep = false;
            Physics.Step(step);
            Time.AdvanceFixed();
            steps++;
        }

        // 4. On-screen buttons.
        Ui.Dispatch();

        // 5. Per-frame hooks, then sequences waiting for a frame or for time.
        RunHook(frameHooks, HookSet.Frame);
        Sequences.ResumeFrameWaits();

        // 6. Animation.
        RunHook(animationHooks, HookSet.Animation);

        // 7. After movement.
        RunHook(afterMovementHooks, HookSet.AfterMovement);
    }

    /// <summary>Step 8's second half: the immediate-mode interface builds its draw list.</summary>
    public void GuiPass()
    {
        Gui.BeginPass();
        RunHook(guiHooks, HookSet.Gui);
        Gui.EndPass();
        Ui.Layout();
    }

    /// <summary>Step 9: end-of-frame sequences and due delayed destroys.</summary>
    public void EndFrame()
    {
        Sequences.ResumeEndOfFrame();
        if (delayedDestroys.Count > 0)
        {
            double now = Time.TimeDouble;
            for (int i = 0; i < delayedDestroys.Count; i++)
            {
                var (target, at) = delayedDestroys[i];
                if (at <= now)
                {
                    delayedDestroys.RemoveAt(i);
                    i--;
                    DestroyNow(target);
                }
            }
        }
        Audio.Update(Time.UnscaledDeltaTime);
    }

    // ---- objects and components ----

    /// <summary>Creates a root object in the given scene, the scene being built, or the active scene.</summary>
    public SceneObject CreateObject(string name, Scene? scene = null)
    {
        scene ??= buildingScene ?? Scenes.Active ?? Scenes.Survivors;
        var o = new SceneObject(this, scene, name);
        scene.roots.Add(o);
        return o;
    }

    internal void Attach(SceneObject owner, Component c)
    {
        if (c.IsAttached)
        {
            throw new InvalidOperationException($"{c.GetType().Name} is already attached.");
        }
        if (owner.IsDestroyed)
        {
            throw new InvalidOperationException($"Can't add {c.GetType().Name} to destroyed '{owner.Name}'.");
        }
        c.AttachTo(owner);
        c.Hooks = HookTable.For(c.GetType());
        owner.components.Add(c);
        foreach (var t in ChainOf(c.GetType()))
        {
            if (!byType.TryGetValue(t, out var list))
            {
                byType[t] = list = new TypeList();
            }
            list.Items.Add(c);
        }
        if ((c.Hooks & HookSet.Frame) != 0)
        {
            frameHooks.Add(c);
        }
        if ((c.Hooks & HookSet.AfterMovement) != 0)
        {
            afterMovementHooks.Add(c);
        }
        if ((c.Hooks & HookSet.PhysicsStep) != 0)
        {
            physicsHooks.Add(c);
        }
        if ((c.Hooks & HookSet.Gui) != 0)
        {
            guiHooks.Add(c);
        }
        if ((c.Hooks & HookSet.Animation) != 0)
        {
            animationHooks.Add(c);
        }
        toStart.Add(c);
        if (batch != null)
        {
            c.PendingCreation = true;
            batch.Add(c);
        }
        else
        {
            ActivityChanged(c);
        }
    }

    /// <summary>Called when a component's enabled flag or its object's visibility changed.</summary>
    internal void ActivityChanged(Component c)
    {
        if (c.IsDestroyed || c.PendingCreation)
        {
            return;
        }
        bool visible = c.SceneObject.ActiveInHierarchy;
        if (visible && !c.IsCreated)
        {
            c.IsCreated = true;
            Call(c, HookSet.Created);
        }
        if (c.IsDestroyed)
        {
            return;
        }
        bool live = c.IsCreated && c.Enabled && c.SceneObject.ActiveInHierarchy;
        if (live && !c.IsLive)
        {
            c.IsLive = true;
            Call(c, HookSet.Enabled);
        }
        else if (!live && c.IsLive)
        {
            c.IsLive = false;
            Call(c, HookSet.Disabled);
        }
    }

    internal void BeginBatch()
    {
        if (batchDepth++ == 0)
        {
            batch = new List<Component>();
        }
    }

    internal void EndBatch()
    {
        if (--batchDepth > 0)
        {
            return;
        }
        var created = batch!;
        batch = null;
        // Every component of the batch is created before any is enabled, and all before any scene start.
        foreach (var c in created)
        {
            c.PendingCreation = false;
        }
        foreach (var c in created)
        {
            if (!c.IsDestroyed && !c.IsCreated && c.SceneObject.ActiveInHierarchy)
            {
                c.IsCreated = true;
                Call(c, HookSet.Created);
            }
        }
        foreach (var c in created)
        {
            if (!c.IsDestroyed)
            {
                ActivityChanged(c);
            }
        }
    }

    /// <summary>Builds a scene's content into the given scene with creation calls held until it is complete.</summary>
    internal void BuildInto(Scene scene, Action<Scene> build)
    {
        var previous = buildingScene;
        buildingScene = scene;
        BeginBatch();
        try
        {
            build(scene);
        }
        finally
        {
            EndBatch();
            buildingScene = previous;
        }
    }

    /// <summary>Destroys at once, or after a delay in seconds of game time (at the end of that frame).</summary>
    public void Destroy(SceneObject target, float delaySeconds = 0f)
    {
        if (target.IsDestroyed)
        {
            return;
        }
        if (delaySeconds > 0f)
        {
            delayedDestroys.Add((target, Time.TimeDouble + delaySeconds));
            return;
        }
        DestroyNow(target);
    }

    public void Destroy(Component c)
    {
        if (c.IsDestroyed || !c.IsAttached)
        {
            return;
        }
        Teardown(c);
        c.SceneObject.components.Remove(c);
    }

    internal void DestroyNow(SceneObject o)
    {
        if (o.IsDestroyed)
        {
            return;
        }
        var kids = o.Transform.children;
        for (int i = kids.Count - 1; i >= 0; i--)
        {
            DestroyNow(kids[i].SceneObject);
        }
        for (int i = o.components.Count - 1; i >= 0; i--)
        {
            Teardown(o.components[i]);
        }
        o.IsDestroyed = true;
        var parent = o.Transform.Parent;
        if (parent != null)
        {
            parent.children.Remove(o.Transform);
        }
        else
        {
            o.Scene.roots.Remove(o);
        }
    }

    private void Teardown(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }
        if (c.IsLive)
        {
            c.IsLive = false;
            Call(c, HookSet.Disabled);
        }
        if (c.IsCreated)
        {
            Call(c, HookSet.Destroyed);
        }
        c.IsDestroyed = true;
        foreach (var t in ChainOf(c.GetType()))
        {
            byType[t].Holes = true;
        }
        frameHooks.Remove(c);
        afterMovementHooks.Remove(c);
        physicsHooks.Remove(c);
        guiHooks.Remove(c);
        animationHooks.Remove(c);
    }

    /// <summary>
    /// Copies an object with its children and components (fields copied; references into the template
    /// point into the copy) at a position and orientation, into the active scene.
    /// </summary>
    public SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation)
    {
        var copy = Instantiate(template);
        copy.Transform.SetPositionAndRotation(position, rotation);
        return copy;
    }

    public SceneObject Instantiate(SceneObject template)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        BeginBatch();
        try
        {
            var copy = CloneTree(template, null, map);
            foreach (var (from, to) in map)
            {
                if (from is Component && to is Component dst)
                {
                    Cloning.Remap(dst, map);
                }
            }
            copy.Transform.SetPositionAndRotation(template.Transform.Position, template.Transform.Rotation);
            return copy;
        }
        finally
        {
            EndBatch();
        }
    }

    private SceneObject CloneTree(SceneObject src, Transform? parent, Dictionary<object, object> map)
    {
        var scene = Scenes.Active ?? Scenes.Survivors;
        var o = new SceneObject(this, scene, parent == null ? src.Name + "(Clone)" : src.Name)
        {
            Tag = src.Tag,
            Layer = src.Layer,
        };
        if (parent == null)
        {
            scene.roots.Add(o);
        }
        else
        {
            o.Transform.SetParent(parent, false);
        }
        o.Transform.LocalPosition = src.Transform.LocalPosition;
        o.Transform.LocalRotation = src.Transform.LocalRotation;
        o.Transform.LocalScale = src.Transform.LocalScale;
        map[src] = o;
        map[src.Transform] = o.Transform;
        foreach (var c in src.components)
        {
            if (c.IsDestroyed)
            {
                continue;
            }
            var cc = Cloning.ShallowCopy(c);
            map[c] = cc;
            Attach(o, cc);
        }
        foreach (var child in src.Transform.children)
        {
            CloneTree(child.SceneObject, o.Transform, map);
        }
        if (!src.ActiveSelf)
        {
            o.SetActive(false);
        }
        return o;
    }

    /// <summary>Drops destroyed components from every by-type list (after a scene goes, so nothing keeps it alive).</summary>
    internal void CompactTypeLists()
    {
        foreach (var l in byType.Values)
        {
            if (l.Holes)
            {
                l.Items.RemoveAll(static c => c.IsDestroyed);
                l.Holes = false;
            }
        }
    }

    // ---- finding ----

    /// <summary>Every live component of type T (or derived) in all loaded scenes, hidden ones included. Read it, never change it.</summary>
    public List<Component> All<T>()
        where T : Component
    {
        if (!byType.TryGetValue(typeof(T), out var l))
        {
            return NoComponents;
        }
        if (l.Holes)
        {
            l.Items.RemoveAll(static c => c.IsDestroyed);
            l.Holes = false;
        }
        return l.Items;
    }

    /// <summary>The first component of type T on a visible object of any loaded scene.</summary>
    public T? FindObjectOfType<T>()
        where T : Component
    {
        foreach (var c in All<T>())
        {
            if (c.SceneObject.ActiveInHierarchy)
            {
                return (T)c;
            }
        }
        return null;
    }

    public void FindObjectsOfType<T>(List<T> into)
        where T : Component
    {
        foreach (var c in All<T>())
        {
            if (c.SceneObject.ActiveInHierarchy)
            {
                into.Add((T)c);
            }
        }
    }

    /// <summary>A visible object with the tag in any loaded scene.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var s in Scenes.Loaded)
        {
            var f = FindIn(s.roots, o => o.CompareTag(tag));
            if (f != null)
            {
                return f;
            }
        }
        return FindIn(Scenes.Survivors.roots, o => o.CompareTag(tag));
    }

    /// <summary>A visible object with the name in any loaded scene.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var s in Scenes.Loaded)
        {
            var f = FindIn(s.roots, o => o.Name == name);
            if (f != null)
            {
                return f;
            }
        }
        return FindIn(Scenes.Survivors.roots, o => o.Name == name);
    }

    public void Dispose()
    {
        Scenes.DestroyAll();
        Physics.Dispose();
        Sequences.Clear();
        Settings.Dispose();
    }

    // ---- internals ----

    private static SceneObject? FindIn(List<SceneObject> roots, Func<SceneObject, bool> match)
    {
        foreach (var r in roots)
        {
            var f = FindDeep(r, match);
            if (f != null)
            {
                return f;
            }
        }
        return null;
    }

    private static SceneObject? FindDeep(SceneObject o, Func<SceneObject, bool> match)
    {
        if (!o.ActiveInHierarchy)
        {
            return null;
        }
        if (match(o))
        {
            return o;
        }
        foreach (var c in o.Transform.children)
        {
            var f = FindDeep(c.SceneObject, match);
            if (f != null)
            {
                return f;
            }
        }
        return null;
    }

    private Type[] ChainOf(Type t)
    {
        if (!typeChains.TryGetValue(t, out var chain))
        {
            var l = new List<Type>();
            for (var x = t; x != null && x != typeof(object); x = x.BaseType)
            {
                l.Add(x);
            }
            typeChains[t] = chain = l.ToArray();
        }
        return chain;
    }

    private void RunStarts()
    {
        // Index loop: a scene start may add components, which then start in this same pass.
        int keep = 0;
        for (int i = 0; i < toStart.Count; i++)
        {
            var c = toStart[i];
            if (c.IsDestroyed)
            {
                continue;
            }
            if (!c.IsCreated || !c.IsActiveAndEnabled)
            {
                toStart[keep++] = c;
                continue;
            }
            c.IsStarted = true;
            Call(c, HookSet.SceneStart);
        }
        toStart.RemoveRange(keep, toStart.Count - keep);
    }

    private void RunHook(HookList list, HookSet hook)
    {
        var items = list.Items;
        int n = items.Count;
        for (int i = 0; i < n; i++)
        {
            var c = items[i];
            if (c.IsStarted && c.IsLive)
            {
                Call(c, hook);
            }
        }
        list.Compact();
    }

    /// <summary>Trigger contacts: both sides hear of it, each with the other's collider.</summary>
    internal void DeliverContact(Collider trigger, Collider other, ContactPhase phase)
    {
        var hook = phase switch
        {
            ContactPhase.Enter => HookSet.TriggerEnter,
            ContactPhase.Stay => HookSet.TriggerStay,
            _ => HookSet.TriggerExit,
        };
        DeliverTo(trigger.SceneObject, other, hook, phase);
        if (!other.SceneObject.IsDestroyed)
        {
            DeliverTo(other.SceneObject, trigger, hook, phase);
        }
    }

    private void DeliverTo(SceneObject o, Collider other, HookSet hook, ContactPhase phase)
    {
        if (!o.ActiveInHierarchy)
        {
            return;
        }
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if ((c.Hooks & hook) == 0 || !c.IsCreated || c.IsDestroyed)
            {
                continue;
            }
            try
            {
                c.InvokeTrigger(phase, other);
            }
            catch (Exception e)
            {
                Log.Error($"{c.GetType().Name}.{phase} failed: {e}");
            }
        }
    }

    private void Call(Component c, HookSet hook)
    {
        if ((c.Hooks & hook) == 0)
        {
            return;
        }
        try
        {
            c.Invoke(hook);
        }
        catch (Exception e)
        {
            Log.Error($"{c.GetType().Name} on '{c.SceneObject.Name}': {hook} failed: {e}");
        }
    }

    private sealed class TypeList
    {
        public readonly List<Component> Items = new();

        public bool Holes { get; set; }
    }

    /// <summary>Components with one hook. Destroyed ones are skipped and dropped at the next compaction.</summary>
    private sealed class HookList
    {
        public readonly List<Component> Items = new();
        private bool holes;

        public void Add(Component c) => Items.Add(c);

        public void Remove(Component c) => holes = true;

        public void Compact()
        {
            if (holes)
            {
                Items.RemoveAll(static c => c.IsDestroyed);
                holes = false;
            }
        }
    }
}

internal static class Cloning
{
    private static readonly MethodInfo Memberwise = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static readonly Dictionary<Type, FieldInfo[]> Fields = new();

    public static Component ShallowCopy(Component c)
    {
        var copy = (Component)Memberwise.Invoke(c, null)!;
        copy.ResetForCopy();
        return copy;
    }

    /// <summary>Points references into the template at the copy; copies lists and arrays so copies don't share them.</summary>
    public static void Remap(Component c, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            var v = f.GetValue(c);
            if (v == null)
            {
                continue;
            }
            if (map.TryGetValue(v, out var mapped))
            {
                f.SetValue(c, mapped);
            }
            else if (v is Array source)
            {
                var a = (Array)source.Clone();
                for (int i = 0; i < a.Length; i++)
                {
                    var e = a.GetValue(i);
                    if (e != null && map.TryGetValue(e, out var me))
                    {
                        a.SetValue(me, i);
                    }
                }
                f.SetValue(c, a);
            }
            else if (v is System.Collections.IList list && v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>))
            {
                var copy = (System.Collections.IList)Activator.CreateInstance(v.GetType())!;
                foreach (var e in list)
                {
                    copy.Add(e != null && map.TryGetValue(e, out var me) ? me : e);
                }
                f.SetValue(c, copy);
            }
        }
    }

    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (Fields)
        {
            if (!Fields.TryGetValue(t, out var fs))
            {
                var l = new List<FieldInfo>();
                for (var x = t; x != null && x != typeof(Component) && x != typeof(object); x = x.BaseType)
                {
                    foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    {
                        if (!f.FieldType.IsValueType)
                        {
                            l.Add(f);
                        }
                    }
                }
                Fields[t] = fs = l.ToArray();
            }
            return fs;
        }
    }
}
