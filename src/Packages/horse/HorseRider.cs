using Mirelo.Engine;

namespace Mirelo.Packages.Horse;

/// <summary>
/// On whoever rides: which horse they sit on, the riding view's get-off operation, and the subscribers told
/// when they get on and off (the camera's riding view, the prompts that only make sense on foot).
/// </summary>
public sealed class HorseRider : Component
{
    /// <summary>The horse ridden, or null on foot.</summary>
    public HorseController? horse;

    public Action? mounted;
    public Action? dismounted;

    public bool IsRiding => horse != null && Alive(horse);

    /// <summary>How near a horse must be for the mount prompt to reach it.</summary>
    public float reach = 4f;

    /// <summary>Button operation (the mount prompt): get on the nearest free horse within reach, if on foot.</summary>
    public void MountNearest()
    {
        if (IsRiding)
        {
            return;
        }
        HorseController? best = null;
        float bestDistance = reach * reach;
        var all = Runtime.All<HorseController>();
        var here = Transform.Position;
        for (int i = 0; i < all.Count; i++)
        {
            var h = (HorseController)all[i];
            if (!h.IsActiveAndEnabled || h.IsRidden)
            {
                continue;
            }
            float d = System.Numerics.Vector3.DistanceSquared(h.Transform.Position, here);
            if (d < bestDistance)
            {
                best = h;
                bestDistance = d;
            }
        }
        if (best != null)
        {
            best.player ??= SceneObject;
            if (best.player == SceneObject)
            {
                best.Mount();
            }
        }
    }

    /// <summary>Button operation: get off the horse ridden; nothing on foot.</summary>
    public void Dismount()
    {
        if (IsRiding)
        {
            horse!.Dismount();
        }
    }
}
