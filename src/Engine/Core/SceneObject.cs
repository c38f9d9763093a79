using System.Numerics;

namespace Mirelo.Engine;

/// <summary>
/// An object of a scene: a transform, a tag, a layer and components. Hidden objects (itself or any
/// parent hidden) and their components receive no calls.
/// </summary>
public sealed class SceneObject
{
    internal readonly List<Component> components = new();
    private bool activeSelf = true;
    private bool activeInHierarchy = true;

    internal SceneObject(Runtime runtime, Scene scene, string name)
    {
        Runtime = runtime;
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    /// <summary>A short text the game tests ("Player", "Target", "Udar"...).</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>Layer number 0..31, matched against layer sets by ray casts and contacts.</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }

    public Runtime Runtime { get; }

    public Scene Scene { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    public bool ActiveSelf => activeSelf;

    /// <summary>Shown, and every parent shown.</summary>
    public bool ActiveInHierarchy => activeInHierarchy && !IsDestroyed;

    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>True for a live object; false for null or destroyed. Use where a reference may have been destroyed.</summary>
    public static bool Alive(SceneObject? o) => o is { IsDestroyed: false };

    public void SetActive(bool value)
    {
        if (IsDestroyed || value == activeSelf)
        {
            return;
        }
        activeSelf = value;
        RefreshActive();
    }

    public T AddComponent<T>()
        where T : Component, new()
    {
        var c = new T();
        Runtime.Attach(this, c);
        return c;
    }

    /// <summary>Adds a component that the caller made, with its fields already set.</summary>
    public T Add<T>(T component)
        where T : Component
    {
        Runtime.Attach(this, component);
        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> into)
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                into.Add(t);
            }
        }
    }

    /// <summary>On this object or its children, depth first; hidden children only if asked.</summary>
    public T? GetComponentInChildren<T>(bool includeHidden = false)
        where T : class
    {
        if (!includeHidden && !ActiveInHierarchy)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }
        foreach (var child in Transform.children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeHidden);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeHidden = false)
        where T : class
    {
        if (!includeHidden && !ActiveInHierarchy)
        {
            return;
        }
        GetComponents(into);
        foreach (var child in Transform.children)
        {
            child.SceneObject.GetComponentsInChildren(into, includeHidden);
        }
    }

    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>Marks this object (its root) to outlive full scene loads.</summary>
    public void KeepAcrossLoads() => Runtime.Scenes.KeepAcrossLoads(Transform.Root.SceneObject);

    public SceneObject CreateChild(string name, Vector3 localPosition = default)
    {
        var o = Runtime.CreateObject(name, Scene);
        o.Transform.SetParent(Transform, false);
        o.Transform.LocalPosition = localPosition;
        return o;
    }

    public override string ToString() => Name;

    internal void ParentChanged()
    {
        var p = Transform.Parent;
        if (p != null && p.SceneObject.Scene != Scene)
        {
            MoveToScene(p.SceneObject.Scene);
        }
        RefreshActive();
    }

    internal void MoveToScene(Scene scene)
    {
        Scene = scene;
        foreach (var c in Transform.children)
        {
            c.SceneObject.MoveToScene(scene);
        }
    }

    internal void RefreshActive()
    {
        var parent = Transform.Parent;
        bool now = activeSelf && (parent == null || parent.SceneObject.activeInHierarchy) && !IsDestroyed;
        if (now == activeInHierarchy)
        {
            return;
        }
        activeInHierarchy = now;
        // Index loops: an enable hook may add components or children.
        for (int i = 0; i < components.Count; i++)
        {
            Runtime.ActivityChanged(components[i]);
        }
        for (int i = 0; i < Transform.children.Count; i++)
        {
            Transform.children[i].SceneObject.RefreshActive();
        }
    }
}
