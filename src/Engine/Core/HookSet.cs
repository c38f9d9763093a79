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

    private static readonly (string Method, HookSet Hook)[] Names =
    [
        (nameof(Component.OnCreated), HookSet.Created),
        (nameof(Component.OnEnabled), HookSet.Enabled),
        (nameof(Component.OnDisabled), HookSet.Disabled),
        (nameof(Component.OnSceneStart), HookSet.SceneStart),
        (nameof(Component.OnFrame), HookSet.Frame),
        (nameof(Component.OnAfterMovement), HookSet.AfterMovement),
        (nameof(Component.OnPhysicsStep), HookSet.PhysicsStep),
        (nameof(Component.OnTriggerEnter), HookSet.TriggerEnter),
        (nameof(Component.OnTriggerStay), HookSet.TriggerStay),
        (nameof(Component.OnTriggerExit), HookSet.TriggerExit),
        (nameof(Component.OnGui), HookSet.Gui),
        (nameof(Component.OnAnimationStep), HookSet.Animation),
        (nameof(Component.OnDestroyed), HookSet.Destroyed),
    ];

    public static HookSet For(Type type) => Cache.GetOrAdd(type, Compute);

    private static HookSet Compute(Type type)
    {
        var set = HookSet.None;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var (name, hook) in Names)
        {
            foreach (var m in type.GetMethods(flags))
            {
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
