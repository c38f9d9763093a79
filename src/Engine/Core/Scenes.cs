namespace Mirelo.Engine;

/// <summary>A loaded scene: the objects one builder made (plus those made at run time inside it).</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> roots = new();

    internal Scene(Runtime runtime, string name, int buildIndex)
    {
        Runtime = runtime;
        Name = name;
        BuildIndex = buildIndex;
    }

    public Runtime Runtime { get; }

    public string Name { get; }

    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; }

    /// <summary>Look and lighting of this scene (sky, sun, fog); the active scene's is drawn.</summary>
    public SceneLook Look { get; set; } = new();

    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>Creates a root object in this scene.</summary>
    public SceneObject CreateObject(string name) => Runtime.CreateObject(name, this);

    public SceneObject? FindRoot(string name)
    {
        foreach (var r in roots)
        {
            if (r.Name == name && !r.IsDestroyed)
            {
                return r;
            }
        }
        return null;
    }

    public override string ToString() => Name;
}

/// <summary>A background load or unload. Yield it from a timed sequence to wait for it.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(string name, bool additive, bool unload, int frames)
    {
        Name = name;
        Additive = additive;
        IsUnload = unload;
        FramesLeft = frames;
        TotalFrames = Math.Max(1, frames);
    }

    public string Name { get; }

    public bool Additive { get; }

    public bool IsUnload { get; }

    /// <summary>0 to 1; holds at 0.9 while activation is not allowed, as loads wait to be let in.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>False holds a finished background load at 0.9 until it is set true.</summary>
    public bool AllowActivation { get; set; } = true;

    internal int FramesLeft { get; set; }

    internal int TotalFrames { get; }

    /// <summary>An unload was asked for while this load was on its way: it is carried out when the load lands.</summary>
    internal bool UnloadOnLanding { get; set; }

    /// <summary>The scene's make-ahead work, while it runs on a worker: the load lands once it is done.</summary>
    internal Task? Ahead { get; set; }

    internal static SceneLoad Finished(string name, bool additive, bool unload) =>
        new(name, additive, unload, 0) { Progress = 1f, IsDone = true };
}

/// <summary>
/// Scene builders by name and build index, loads and unloads. A single load requested during a frame
/// takes effect at the start of the next frame, after this frame's per-frame steps have all run.
/// </summary>
public sealed class SceneManager
{
    private readonly Runtime runtime;
    private readonly Dictionary<string, (int Index, Action<Scene> Build)> builders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Action> makeAhead = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Task> madeAhead = new(StringComparer.Ordinal);
    private readonly List<Scene> loaded = new();
    private readonly List<SceneLoad> background = new();
    private string? pendingSingle;

    internal SceneManager(Runtime runtime)
    {
        this.runtime = runtime;
        Survivors = new Scene(runtime, "KeptAcrossLoads", -1) { IsLoaded = true };
    }

    /// <summary>Frames a background load or unload takes; its progress advances evenly over them.</summary>
    public int BackgroundFrames { get; set; } = 4;

    /// <summary>The scene that new objects go to, and whose name and build index the game asks for.</summary>
    public Scene? Active { get; private set; }

    public string ActiveName => Active?.Name ?? "";

    public int ActiveBuildIndex => Active?.BuildIndex ?? -1;

    /// <summary>Holds objects marked to outlive scene loads.</summary>
    public Scene Survivors { get; }

    public IReadOnlyList<Scene> Loaded => loaded;

    public bool LoadPending => pendingSingle != null;

    /// <summary>Whether a background load or unload is still on its way.</summary>
    public bool BackgroundBusy => background.Count > 0;

    public int RegisteredCount => builders.Count;

    public void Register(string name, int buildIndex, Action<Scene> build)
    {
        builders[name] = (buildIndex, build);
    }

    /// <summary>
    /// Registers a scene with work its builder would otherwise do on the frame it lands and that needs nothing
    /// of the runtime (meshes, sampled ground, kept in the builder's own thread-safe caches): a background load
    /// starts it at once and lands when it is done, and <see cref="MakeAhead"/> starts it earlier still.
    /// </summary>
    public void Register(string name, int buildIndex, Action<Scene> build, Action ahead)
    {
        Register(name, buildIndex, build);
        makeAhead[name] = ahead;
    }

    /// <summary>
    /// Whether make-ahead work goes to worker threads (the desktop: no frame waits for it) or runs where it is
    /// asked for (the default: a headless run sees the same frames every time).
    /// </summary>
    public bool MakeAheadOnWorkers { get; set; }

    /// <summary>
    /// Starts the scene's make-ahead work, once; a no-op for a scene without any. What it makes is kept by
    /// the builders for the whole process, so a second start would only find it made.
    /// </summary>
    public void MakeAhead(string name) => StartAhead(name);

    private Task? StartAhead(string name, bool again = false)
    {
        // A part loaded again starts its work again: builders that gave memory back (the city's district
        // caches) make it anew on a worker; the rest find everything made.
        if (madeAhead.TryGetValue(name, out var started) && !(again && started.IsCompleted))
        {
            return started.IsCompleted ? null : started;
        }
        if (!makeAhead.TryGetValue(name, out var work))
        {
            return null;
        }
        var log = runtime.Log;
        void Guarded()
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                // The builder makes whatever is missing itself; this only loses the head start.
                log.Error($"Scene '{name}' couldn't be made ahead: {e}");
            }
        }
        if (!MakeAheadOnWorkers)
        {
            Guarded();
            madeAhead[name] = Task.CompletedTask;
            return null;
        }
        var task = Task.Run(Guarded);
        madeAhead[name] = task;
        return task;
    }

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    public string? NameOf(int buildIndex)
    {
        foreach (var (name, entry) in builders)
        {
            if (entry.Index == buildIndex)
            {
                return name;
            }
        }
        return null;
    }

    public bool IsLoaded(string name)
    {
        foreach (var s in loaded)
        {
            if (s.Name == name)
            {
                return true;
            }
        }
        return false;
    }

    public Scene? GetLoaded(string name)
    {
        foreach (var s in loaded)
        {
            if (s.Name == name)
            {
                return s;
            }
        }
        return null;
    }

    /// <summary>Replaces every scene with the named one at the start of the next frame.</summary>
    public void Load(string name)
    {
        if (!builders.ContainsKey(name))
        {
            ReportUnknown(name);
            return;
        }
        pendingSingle = name;
    }

    public void Load(int buildIndex)
    {
        var name = NameOf(buildIndex);
        if (name == null)
        {
            runtime.Log.Error($"Scene with build index {buildIndex} couldn't be loaded: no scene has that index.");
            return;
        }
        Load(name);
    }

    public void Reload()
    {
        if (Active != null)
        {
            Load(Active.Name);
        }
    }

    /// <summary>
    /// Loads over a few frames in the background; additive adds to the running scenes. An additive load of a
    /// part whose unload is pending cancels that unload instead of bringing in a second copy.
    /// </summary>
    public SceneLoad? LoadAsync(string name, bool additive)
    {
        if (!builders.ContainsKey(name))
        {
            ReportUnknown(name);
            return null;
        }
        if (additive && CancelPendingUnload(name) is { } kept)
        {
            return kept;
        }
        var op = new SceneLoad(name, additive, false, BackgroundFrames) { Ahead = StartAhead(name, again: true) };
        background.Add(op);
        return op;
    }

    /// <summary>
    /// Removes a loaded scene over the next frames. A part still on its way is remembered and removed as it
    /// lands, so it never stays loaded for good. Neither loaded nor loading: an error line, nothing else.
    /// </summary>
    public SceneLoad? UnloadAsync(string name)
    {
        if (!IsLoaded(name))
        {
            var landing = PendingAdditiveLoad(name, flagged: false);
            if (landing == null)
            {
                runtime.Log.Error($"Scene '{name}' couldn't be unloaded: it is not loaded.");
                return null;
            }
            landing.UnloadOnLanding = true;
            return landing;
        }
        var op = new SceneLoad(name, true, true, 1);
        background.Add(op);
        return op;
    }

    /// <summary>The oldest additive load of the name still on its way, with or without an unload waiting on it.</summary>
    private SceneLoad? PendingAdditiveLoad(string name, bool flagged)
    {
        for (int i = 0; i < background.Count; i++)
        {
            var op = background[i];
            if (!op.IsDone && !op.IsUnload && op.Additive && op.UnloadOnLanding == flagged && op.Name == name)
            {
                return op;
            }
        }
        return null;
    }

    private SceneLoad? CancelPendingUnload(string name)
    {
        var landing = PendingAdditiveLoad(name, flagged: true);
        if (landing != null)
        {
            landing.UnloadOnLanding = false;
            return landing;
        }
        for (int i = 0; i < background.Count; i++)
        {
            var op = background[i];
            if (!op.IsDone && op.IsUnload && op.Name == name)
            {
                // The part is still loaded: dropping its unload keeps it, as a fresh load would have.
                op.IsDone = true;
                op.Progress = 1f;
                return SceneLoad.Finished(name, additive: true, unload: false);
            }
        }
        return null;
    }

    internal void KeepAcrossLoads(SceneObject root)
    {
        if (root.Scene == Survivors)
        {
            return;
        }
        root.Scene.roots.Remove(root);
        Survivors.roots.Add(root);
        root.MoveToScene(Survivors);
    }

    /// <summary>Step 1 of the frame.</summary>
    internal void ApplyPending()
    {
        if (pendingSingle != null)
        {
            var name = pendingSingle;
            pendingSingle = null;
            // A load at once can't wait for frames, but what a worker has half made needn't be made twice.
            StartAhead(name)?.Wait();
            ReplaceAllWith(name);
        }
        // One part lands a frame: two districts reached together would otherwise share one long frame.
        bool landedOne = false;
        for (int i = 0; i < background.Count; i++)
        {
            var op = background[i];
            if (op.IsDone)
            {
                continue;
            }
            if (op.FramesLeft > 0)
            {
                op.FramesLeft--;
                op.Progress = 0.9f * (op.TotalFrames - op.FramesLeft) / op.TotalFrames;
                continue;
            }
            bool builds = !op.IsUnload && !(op.Additive && op.UnloadOnLanding);
            if (!op.AllowActivation || (builds && op.Additive && landedOne)
                || !runtime.Landings.Ready("ahead", op.Name, op.Ahead is not { IsCompleted: false }))
            {
                op.Progress = 0.9f;
                continue;
            }
            // Replaying, a part lands on its recorded frame even if its worker is late.
            op.Ahead?.Wait();
            landedOne |= builds && op.Additive;
            if (op.IsUnload)
            {
                var s = GetLoaded(op.Name);
                if (s != null)
                {
                    DestroyScene(s);
                }
            }
            else if (op.Additive)
            {
                // Left before it landed: building it only to tear it down would be wasted work.
                if (!op.UnloadOnLanding)
                {
                    Build(op.Name);
                }
            }
            else
            {
                ReplaceAllWith(op.Name);
            }
            op.Progress = 1f;
            op.IsDone = true;
        }
        background.RemoveAll(static o => o.IsDone);
    }

    internal void DestroyAll()
    {
        foreach (var s in loaded.ToArray())
        {
            DestroyScene(s);
        }
        foreach (var r in Survivors.roots.ToArray())
        {
            runtime.DestroyNow(r);
        }
        Active = null;
    }

    private void ReplaceAllWith(string name)
    {
        foreach (var s in loaded.ToArray())
        {
            DestroyScene(s);
        }
        // A load replaces any background load still on its way, as the old scenes it was meant for are gone.
        foreach (var op in background)
        {
            if (!op.IsDone && op.Additive)
            {
                op.IsDone = true;
                op.Progress = 1f;
            }
        }
        Active = null;
        var scene = Build(name);
        Active = scene;
        CollectorPacing.SceneReplaced();
    }

    private Scene Build(string name)
    {
        var (index, build) = builders[name];
        var scene = new Scene(runtime, name, index) { IsLoaded = true };
        loaded.Add(scene);
        Active ??= scene;
        try
        {
            runtime.BuildInto(scene, build);
        }
        catch (Exception e)
        {
            runtime.Log.Error($"Scene '{name}' failed to build: {e}");
        }
        runtime.Log.Info($"Scene '{name}' loaded.");
        return scene;
    }

    private void DestroyScene(Scene s)
    {
        foreach (var r in s.roots.ToArray())
        {
            runtime.DestroyNow(r);
        }
        s.roots.Clear();
        s.IsLoaded = false;
        loaded.Remove(s);
        runtime.CompactTypeLists();
        if (Active == s)
        {
            Active = loaded.Count > 0 ? loaded[0] : null;
        }
    }

    private void ReportUnknown(string name) =>
        runtime.Log.Error($"Scene '{name}' couldn't be loaded: no scene of that name is registered. Staying in '{ActiveName}'.");
}
