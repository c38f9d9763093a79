/*
 * Works out which of Component's virtual hooks a class overrides, as a set of bit flags. For
 * answers from a cache keyed by type; on a miss, Compute matches the type's reflected methods
 * against the Names table.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Mirelo.Engine;

[Flags]
internal enum HookSet
{
    None = 0,
    Created = 1 << 0,
    Enabled = 1 << 1,
    Disabled = 1 << 2,
    SceneStart = 1 << 3,
    Frame = 1 << 4,
    AfterMovement = 1 << 5,
    PhysicsStep = 1 << 6,
    TriggerEnter = 1 << 7,
    TriggerStay = 1 << 8,
    TriggerExit = 1 << 9,
    Gui = 1 << 10,
    Animation = 1 << 11,
    Destroyed = 1 << 12,
    AnyTrigger = TriggerEnter | TriggerStay | TriggerExit,
}

/// <summary>Which hooks a component type overrides, found once per type by reflection.</summary>
internal static class HookTable
{
    private static readonly ConcurrentDictionary<Type, HookSet> Cache = new();

    /// <summary>
    /// Each string must equal the method's name in Component; after a rename there, the hook would
    /// silently go missing from every set.
    /// </summary>
    private static readonly (string Method, HookSet Hook)[] Names =
    [
        ("OnCreated", HookSet.Created),
        ("OnEnabled", HookSet.Enabled),
        ("OnDisabled", HookSet.Disabled),
        ("OnSceneStart", HookSet.SceneStart),
        ("OnFrame", HookSet.Frame),
        ("OnAfterMovement", HookSet.AfterMovement),
        ("OnPhysicsStep", HookSet.PhysicsStep),
        ("OnTriggerEnter", HookSet.TriggerEnter),
        ("OnTriggerStay", HookSet.TriggerStay),
        ("OnTriggerExit", HookSet.TriggerExit),
        ("OnGui", HookSet.Gui),
        ("OnAnimationStep", HookSet.Animation),
        ("OnDestroyed", HookSet.Destroyed),
    ];

    /// <summary>
    /// Threads racing on a new type may both run Compute, but the result depends on the type alone.
    /// </summary>
    public static HookSet For(Type type) => Cache.GetOrAdd(type, Compute);

    private static HookSet Compute(Type type)
    {
        var set = HookSet.None;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var (name, hook) in Names)
        {
            foreach (var m in type.GetMethods(flags))
            {
                // GetMethods also returns inherited methods, so an override in an intermediate
                // base class counts. The base-definition test rejects same-named methods that
                // don't override Component's; the last test rejects Component's own empty body.
                if (m.Name == name && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component))
                {
                    set |= hook;
                    break;
                }
            }
        }
        return set;
    }
}
