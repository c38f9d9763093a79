using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.Game;

// The game's own lower-case name for this component.
#pragma warning disable CS8981
/// <summary>
/// Keeps its object (the water surface) horizontally under another transform, at its own height; and, once the
/// cameras have followed, keeps that transform (the lens) above the waves, so a hero who drops into the sea is
/// seen from above it, never from under it.
/// </summary>
public sealed class watercam : Component
#pragma warning restore CS8981
{
    public Transform? trans;

    /// <summary>How far over the calm surface the lens stays at least.</summary>
    public float clearance = 0.45f;

    protected override void OnFrame()
    {
        if (trans == null)
        {
            return;
        }
        var p = trans.Position;
        Transform.Position = new Vector3(p.X, Transform.Position.Y, p.Z);
    }

    // Created after the player's cameras, so this runs after they have placed the lens this frame.
    protected override void OnAfterMovement()
    {
        if (trans == null || trans.SceneObject.IsDestroyed)
        {
            return;
        }
        var p = trans.Position;
        float floor = Transform.Position.Y + clearance;
        if (p.Y < floor)
        {
            trans.Position = new Vector3(p.X, floor, p.Z);
        }
    }
}
