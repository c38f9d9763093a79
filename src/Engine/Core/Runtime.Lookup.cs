namespace Mirelo.Engine;

/// <summary>Finding components and objects in the loaded scenes.</summary>
public sealed partial class Runtime
{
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
            Compact(l);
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
}
