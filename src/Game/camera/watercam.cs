using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.Game;

// The game's own lower-case name for this component.
#pragma warning disable CS8981
/// <summary>Keeps its object (the water surface) horizontally under another transform, at its own height.</summary>
public sealed class watercam : Component
#pragma warning restore CS8981
{
    public Transform? trans;

    protected override void OnFrame()
    {
        if (trans == null)
        {
            return;
        }
        var p = trans.Position;
        Transform.Position = new Vector3(p.X, Transform.Position.Y, p.Z);
    }
}
