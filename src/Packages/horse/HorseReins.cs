/*
 * Recomputes both reins from their two end points in the after-movement hook, one shared routine
 * per side, keeping nothing between calls.
 */
using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.Packages.Horse;

/// <summary>Stretches each rein from its ring on the bit to its stride handle, after everything has moved.</summary>
public sealed class HorseReins : Component
{
    public Transform? bitLeft;
    public Transform? bitRight;
    public Transform? handleLeft;
    public Transform? handleRight;
    public Transform? reinLeft;
    public Transform? reinRight;

    protected override void OnAfterMovement()
    {
        Stretch(reinLeft, bitLeft, handleLeft);
        Stretch(reinRight, bitRight, handleRight);
    }

    private static void Stretch(Transform? rein, Transform? from, Transform? to)
    {
        if (rein == null || from == null || to == null)
        {
            return;
        }
        var a = from.Position;
        var d = to.Position - a;
        float len = d.Length();
        // Nearly coincident ends give no direction to divide out, so the rein keeps its previous
        // pose.
        if (len < 1e-4f)
        {
            return;
        }
        rein.SetPositionAndRotation(a, Mathx.LookRotation(d / len, Vector3.UnitY));
        // Scale equals length only for a mesh one unit long along +z, like HorseRig.Rein: ends 0.8
        // apart give z scale 0.8.
        rein.LocalScale = new Vector3(1f, 1f, len);
    }
}
