namespace Mirelo.Engine;

/// <summary>Objects and components coming and going: creation calls in batches, enabling, destroying.</summary>
public sealed partial class Runtime
{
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
        c.InStartList = true;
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
            if (!c.IsStarted && !c.InStartList)
            {
                toStart.Add(c);
                c.InStartList = true;
            }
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
            RemoveRoot(o.Scene.roots, o);
        }
    }

    // From the end and by reference: copies made in play sit at the end of a scene's thousands of roots,
    // and List.Remove's Equals call per element cost a busy city ~0.15 ms for every copy removed.
    private static void RemoveRoot(List<SceneObject> roots, SceneObject o)
    {
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(roots[i], o))
            {
                roots.RemoveAt(i);
                return;
            }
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
            var l = byType[t];
            l.Holes = true;
            l.Dead++;
        }
        destroyedThisFrame = true;
        frameHooks.Remove(c);
        afterMovementHooks.Remove(c);
        physicsHooks.Remove(c);
        guiHooks.Remove(c);
        animationHooks.Remove(c);
    }

    /// <summary>Drops destroyed components from every by-type list (after a scene goes, so nothing keeps it alive).</summary>
    internal void CompactTypeLists()
    {
        foreach (var l in byType.Values)
        {
            if (l.Holes)
            {
                Compact(l);
            }
        }
    }

    // A list nobody reads is compacted by no lookup, and each dead entry holds its whole object (a traffic
    // car, a person) until a scene goes; the island never unloads. Once an eighth of a list is dead it is
    // compacted at the frame's end, which keeps the cost a constant share of the destroys.
    private void DropTheDead()
    {
        destroyedThisFrame = false;
        foreach (var l in byType.Values)
        {
            if (l.Dead > 32 + l.Items.Count / 8)
            {
                Compact(l);
            }
        }
    }

    private static void Compact(TypeList l)
    {
        l.Items.RemoveAll(static c => c.IsDestroyed);
        l.Holes = false;
        l.Dead = 0;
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
}
