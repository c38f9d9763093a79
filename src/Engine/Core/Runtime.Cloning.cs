/*
 * Copies an object tree in two passes. Instantiate opens a batch and CloneTree recreates the
 * objects depth first, noting each source object, transform and component with its copy in one
 * map. Only when the map is complete does Cloning.Remap swap the template references in the copied
 * component fields. Closing the batch comes last, because Attach holds back creation and enable
 * calls while a batch is open, and hooks must not see fields that still point into the template.
 */
using System.Numerics;
using System.Reflection;

namespace Mirelo.Engine;

/// <summary>Copies of objects at run time, with references into the template pointing into the copy.</summary>
public sealed partial class Runtime
{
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
        // Keys match by identity, so a component type that overrides Equals can't be confused with
        // another entry.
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
            // The copy is a root, but CloneTree gave it the template's local values, which are
            // relative to the template's parent. This puts it where the template stands; the scale
            // stays the local one.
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
        // Fields may hold the object or its transform, so both are keys.
        map[src] = o;
        map[src.Transform] = o.Transform;
        foreach (var c in src.components)
        {
            if (c.IsDestroyed)
            {
                continue;
            }
            // The clone carries the source's attached state, and Attach throws on an attached
            // component, so the reset inside ShallowCopy has to come first.
            var cc = Cloning.ShallowCopy(c);
            map[c] = cc;
            Attach(o, cc);
        }
        foreach (var child in src.Transform.children)
        {
            CloneTree(child.SceneObject, o.Transform, map);
        }
        // Tests the template's own flag, so a template hidden only by its parent gives a visible
        // copy.
        if (!src.ActiveSelf)
        {
            o.SetActive(false);
        }
        return o;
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
            // Mapped values are swapped, arrays and exact List<T> values are copied one level
            // deep, and everything else stays shared with the template. A list [child, null,
            // outsider] becomes [child's copy, null, outsider].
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
        // The cache is static, so runtimes on different threads can reach it at once.
        lock (Fields)
        {
            if (!Fields.TryGetValue(t, out var fs))
            {
                var l = new List<FieldInfo>();
                // GetFields leaves out private fields of base classes, hence the walk up the
                // chain, with DeclaredOnly preventing repeats. It stops before Component, whose
                // own fields are not remapped.
                for (var x = t; x != null && x != typeof(Component) && x != typeof(object); x = x.BaseType)
                {
                    foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    {
                        // A struct field is skipped whole, so references inside it keep pointing
                        // at the template.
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
