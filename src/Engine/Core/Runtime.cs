namespace Mirelo.Engine;

public sealed class RuntimeOptions
{
    public Log? Log { get; init; }

    public StoredSettings? Settings { get; init; }

    public DataFiles? Files { get; init; }

    /// <summary>The save slots under <see cref="Files"/>; without them the progress lives in the data folder itself.</summary>
    public SaveSlots? Slots { get; init; }

    /// <summary>The slot <see cref="Settings"/> belongs to (with <see cref="Slots"/>).</summary>
    public int Slot { get; init; }

    public IHostServices? Host { get; init; }

    public IAudioBackend? Audio { get; init; }

    public int RandomSeed { get; init; } = Environment.TickCount;

    /// <summary>
    /// The run's own choices for the packages and the game (the ad mode, a forced control mode), one object
    /// per type; read with <see cref="Runtime.Options{T}"/>. Kept per runtime, so two runs never share them.
    /// </summary>
    public IReadOnlyList<object> Extras { get; init; } = [];
}

/// <summary>
/// The engine: owns the scenes, their objects and components, and runs one frame at a time in a fixed
/// order (see <see cref="Component"/>). Everything here runs on one main thread.
/// </summary>
public sealed partial class Runtime : IDisposable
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
    private bool destroyedThisFrame;
    private List<Component>? batch;
    private int batchDepth;
    private Scene? buildingScene;
    private readonly Dictionary<Type, object> extras = new();

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Log = options.Log ?? new Log();
        Settings = options.Settings ?? StoredSettings.InMemory();
        Files = options.Files ?? new DataFiles(Path.Combine(Path.GetTempPath(), "mirelo3-" + Environment.ProcessId));
        Slots = options.Slots;
        Slot = Slots != null ? Math.Clamp(options.Slot, 1, SaveSlots.Count) : 0;
        SaveFiles = Slots != null ? Slots.Folder(Slot) : Files;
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
        Landings = new LandingClock(this);
        foreach (var e in options.Extras)
        {
            extras[e.GetType()] = e;
        }
    }

    /// <summary>This run's options of one kind: the object given in <see cref="RuntimeOptions.Extras"/>, else one with its defaults, made on first ask.</summary>
    public T Options<T>()
        where T : class, new()
    {
        lock (extras)
        {
            if (!extras.TryGetValue(typeof(T), out var o))
            {
                extras[typeof(T)] = o = new T();
            }
            return (T)o;
        }
    }

    public Log Log { get; }

    public GameTime Time { get; }

    public InputState Input { get; }

    public SceneManager Scenes { get; }

    public SequenceRunner Sequences { get; }

    /// <summary>The progress being played: the active slot's stored settings.</summary>
    public StoredSettings Settings { get; private set; }

    /// <summary>The data folder: preferences, screenshots, what every slot shares.</summary>
    public DataFiles Files { get; }

    /// <summary>Where the progress being played keeps its files (the active slot's folder, else <see cref="Files"/>).</summary>
    public DataFiles SaveFiles { get; private set; }

    public SaveSlots? Slots { get; }

    /// <summary>The slot being played, 1 to 3; 0 without slots.</summary>
    public int Slot { get; private set; }

    /// <summary>Raised before the progress being played is switched or deleted: write out and let go of its files.</summary>
    public event Action? SlotChanging;

    /// <summary>Raised after <see cref="UseSlot"/> or <see cref="DeleteSlot"/> has switched or emptied the progress.</summary>
    public event Action? SlotChanged;

    /// <summary>Raised once when the game is about to close (the window shut, a quit asked for), while the
    /// scenes still stand, so what play keeps can be written one last time.</summary>
    public event Action? Quitting;

    private bool quitAnnounced;

    /// <summary>
    /// Plays another slot: the current stored settings go to disk (waiting a few seconds at most), then the
    /// slot's own are opened. Anything that holds stored values in memory must read them again (see
    /// <see cref="SlotChanged"/>). A menu choice, not a frame's work.
    /// </summary>
    public void UseSlot(int slot)
    {
        var slots = Slots ?? throw new InvalidOperationException("this run has no save slots");
        var folder = slots.Folder(slot);
        if (slot == Slot)
        {
            return;
        }
        SlotChanging?.Invoke();
        Settings.Dispose();
        Settings = slots.OpenSettings(slot);
        SaveFiles = folder;
        Slot = slot;
        slots.Remember(slot);
        SlotChanged?.Invoke();
    }

    /// <summary>Deletes a slot's progress, its backup included. The slot being played starts again empty:
    /// its store is closed first, so no late write brings the old values back.</summary>
    public void DeleteSlot(int slot)
    {
        var slots = Slots ?? throw new InvalidOperationException("this run has no save slots");
        if (slot != Slot)
        {
            slots.Delete(slot);
            return;
        }
        SlotChanging?.Invoke();
        Settings.Dispose();
        slots.Delete(slot);
        Settings = slots.OpenSettings(slot);
        SlotChanged?.Invoke();
    }

    /// <summary>Tells everything that listens that the game is closing; only the first call does anything.</summary>
    public void AnnounceQuit()
    {
        if (quitAnnounced)
        {
            return;
        }
        quitAnnounced = true;
        Quitting?.Invoke();
    }

    public PhysicsWorld Physics { get; }

    public AudioSystem Audio { get; }

    public Gui Gui { get; }

    public UiSystem Ui { get; }

    public IHostServices Host { get; }

    public Random Random { get; }

    /// <summary>When off-thread work joins the game: as soon as done, or on the frames a recording says.</summary>
    public LandingClock Landings { get; }

    /// <summary>Frames run so far.</summary>
    public int FrameCount => Time.FrameCount;

    /// <summary>
    /// Runs one whole frame, steps 1 to 9 of the order in <see cref="Component"/>. drawWorld is step 8's 3D
    /// picture; the immediate-mode pass follows it, then drawUi paints the interface.
    /// </summary>
    public void Frame(float seconds, Action? drawWorld = null, Action? drawUi = null)
    {
        Update(seconds);
        drawWorld?.Invoke();
        GuiPass();
        drawUi?.Invoke();
        EndFrame();
    }

    /// <summary>Steps 1 to 7 of a frame (numbered in <see cref="Component"/>'s doc).</summary>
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
        if (!Ui.Hidden)
        {
            RunHook(guiHooks, HookSet.Gui);
        }
        else if (Ui.ShownAlone is { IsStarted: true, IsLive: true } alone)
        {
            Call(alone, HookSet.Gui);
        }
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
        if (destroyedThisFrame)
        {
            DropTheDead();
        }
        Audio.Update(Time.UnscaledDeltaTime);
        CollectorPacing.EndOfFrame();
    }

    public void Dispose()
    {
        Scenes.DestroyAll();
        Physics.Dispose();
        Sequences.Clear();
        Settings.Dispose();
    }

    private void RunStarts()
    {
        // Index loop: a scene start may add components, which then start in this same pass. One that can't
        // start yet (hidden or disabled) leaves the list and comes back when it goes live: the hidden
        // templates of a busy scene would otherwise be walked every frame.
        for (int i = 0; i < toStart.Count; i++)
        {
            var c = toStart[i];
            c.InStartList = false;
            if (c.IsDestroyed || !c.IsCreated || !c.IsActiveAndEnabled)
            {
                continue;
            }
            c.IsStarted = true;
            Call(c, HookSet.SceneStart);
        }
        toStart.Clear();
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

        /// <summary>Destroyed components still in <see cref="Items"/>.</summary>
        public int Dead { get; set; }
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
