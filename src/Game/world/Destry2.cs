using System.Numerics;
using Mirelo.Engine;
using Mirelo.Packages.Vehicles;

namespace Mirelo.Game;

/// <summary>
/// A prop that exists only near the player and changes only out of sight: past <see cref="clearDistance"/>
/// with <see cref="myBody"/> off every camera it goes; back within it, still unseen, it is made again where
/// its template stands (sharing the traffic's one new copy a frame).
/// </summary>
public sealed class Destry2 : Component
{
    public float clearDistance = 30f;
    public SceneObject? myRoot;
    public MeshRenderer? myBody;
    public SceneObject? ob;
    public int ind;

    protected override void OnSceneStart()
    {
        if (myRoot != null)
        {
            ob = Instantiate(myRoot, Transform.Position, Quaternion.Identity);
        }
    }

    protected override void OnFrame()
    {
        var manager = TrafficManager.Active(Runtime);
        var player = manager?.player;
        if (player == null || !SceneObject.Alive(player.SceneObject) || myRoot == null)
        {
            return;
        }
        var at = player.Position;
        bool far = Vector3.Distance(myRoot.Transform.Position, at) > clearDistance;
        bool near = Vector3.Distance(Transform.Position, at) < clearDistance;
        // The view test is the costly part: skip it when neither step could change anything.
        bool removing = far && (ind == 0 || (ob != null && SceneObject.Alive(ob)));
        if (!removing && !(near && ind == 1))
        {
            return;
        }
        bool seen = Seen();
        if (far && !seen)
        {
            if (ob != null)
            {
                Destroy(ob);
            }
            ind = 1;
        }
        if (near && !seen && ind == 1 && manager!.MayMakeCopy(Vector3.Distance(Transform.Position, at)))
        {
            ob = Instantiate(myRoot, myRoot.Transform.Position, Quaternion.Identity);
            ind = 0;
        }
    }

    /// <summary>Whether any enabled camera would draw the renderer; a missing or hidden one is not seen.</summary>
    private bool Seen()
    {
        var r = myBody;
        if (r == null || !Alive(r) || !r.IsActiveAndEnabled || r.Mesh == null)
        {
            return false;
        }
        var box = r.Mesh.Bounds.Transformed(r.Transform.LocalToWorld);
        return Visibility.IsVisibleFromCamera(Runtime, box);
    }
}
