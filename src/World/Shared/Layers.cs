using Mirelo.Engine;

namespace Mirelo.World;

/// <summary>The world's layers: what blocks the camera's line of sight is kept apart from trigger volumes.</summary>
public static class Layers
{
    /// <summary>Walls, buildings, terrain and props: what the camera's line of sight stops at.</summary>
    public const int Solid = 0;

    /// <summary>Objects that carry only trigger volumes (pickups, doors, streaming and mission volumes).</summary>
    public const int Triggers = 2;

    /// <summary>Thin rails made taller than a jump: they stop bodies, but the camera's line of sight passes them.</summary>
    public const int Guards = 3;

    /// <summary>
    /// The street dressing a vehicle knocks loose (lamps, bins, signs...): solid to walkers and vehicles, but the
    /// cameras' line of sight passes it.
    /// </summary>
    public const int Props = 4;

    /// <summary>
    /// Wraps a scene builder so that objects on the solid layer whose colliders are all triggers move to the
    /// trigger layer: the orbit camera then no longer jumps forward at every pickup or door volume.
    /// </summary>
    public static Action<Scene> TriggersApart(Action<Scene> build) => scene =>
    {
        build(scene);
        var colliders = new List<Collider>();
        foreach (var root in scene.Roots)
        {
            Walk(root, colliders);
        }
    };

    private static void Walk(SceneObject o, List<Collider> scratch)
    {
        if (o.Layer == Solid)
        {
            scratch.Clear();
            o.GetComponents(scratch);
            bool allTriggers = scratch.Count > 0;
            foreach (var c in scratch)
            {
                allTriggers &= c.IsTrigger;
            }
            if (allTriggers)
            {
                o.Layer = Triggers;
            }
        }
        for (int i = 0; i < o.Transform.ChildCount; i++)
        {
            Walk(o.Transform.GetChild(i).SceneObject, scratch);
        }
    }
}
