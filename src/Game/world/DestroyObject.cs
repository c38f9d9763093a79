using System.Numerics;
using Mirelo.Engine;
using Mirelo.Packages.Vehicles;

namespace Mirelo.Game;

/// <summary>
/// A place for something that moves about (a walking person, a driving car): its copy exists only while
/// the player is within <see cref="clearDistance"/> of it. Removed, it leaves its template where it was,
/// a unit higher, so the copy made when the player comes back starts there; the traffic's counts of live
/// people and vehicles follow every removal and restore. Copies come back one a frame across the scene,
/// nearest first, and not while a district lands (<see cref="TrafficManager.MayMakeCopy"/>).
/// </summary>
public sealed class DestroyObject : Component
{
    public float clearDistance = 200f;
    public SceneObject? myRoot;
    public int ind;
    public SceneObject? ob;
    public SceneObject? pos;
    public bool human;
    public bool vehicle;

    private TrafficManager? manager;
    private Vector3 playerWhenOut;
    private float outBy;

    protected override void OnSceneStart()
    {
        if (myRoot != null)
        {
            ob = Instantiate(myRoot, Transform.Position, Transform.Rotation);
        }
    }

    protected override void OnFrame()
    {
        if (ind == 0 && ob != null && pos != null)
        {
            if (SceneObject.Alive(ob))
            {
                pos.Transform.Position = ob.Transform.Position;
            }
            else
            {
                // Gone by other means: keep its last known place and the counts, as if removed here.
                Vanished();
                return;
            }
        }
        if (manager == null || !Alive(manager))
        {
            manager = TrafficManager.Active(Runtime);
        }
        var player = manager?.player;
        if (manager == null || player == null || !SceneObject.Alive(player.SceneObject) || pos == null || myRoot == null)
        {
            return;
        }
        var at = player.Position;
        // Most of the city's places hold no copy. Their anchor stays put, so until the player has moved as far
        // as the anchor was beyond reach it is still beyond reach, and the anchor needn't be looked at.
        if (ind == 1 && Vector3.DistanceSquared(at, playerWhenOut) < outBy * outBy)
        {
            return;
        }
        float d = Vector3.Distance(pos.Transform.Position, at);
        if (d > clearDistance && ind == 0 && SceneObject.Alive(ob))
        {
            var was = ob!.Transform.Position;
            Log.Info(was.ToString());
            myRoot.Transform.SetPositionAndRotation(was + new Vector3(0f, 1f, 0f), ob.Transform.Rotation);
            ind = 1;
            Destroy(ob);
            // Let the removed copy go: held here, each of the city's places kept a dead car or person alive.
            ob = null;
            Count(manager, -1);
        }
        // The anchor didn't move in the removal, so the distance measured again is the same.
        if (d < clearDistance && ind == 1 && manager.MayMakeCopy(d))
        {
            // At the template's own place and heading; this form puts it there before the copy's own
            // set-up runs, so a car joining its lane isn't moved back onto the old spot afterwards.
            ob = Instantiate(myRoot);
            ind = 0;
            outBy = 0f;
            Count(manager, 1);
        }
        else if (ind == 1)
        {
            // A centimetre short, for the rounding; nothing skipped while within reach and waiting.
            playerWhenOut = at;
            outBy = MathF.Max(0f, d - clearDistance - 0.01f);
        }
    }

    private void Vanished()
    {
        if (myRoot != null && pos != null)
        {
            myRoot.Transform.Position = pos.Transform.Position + new Vector3(0f, 1f, 0f);
        }
        ind = 1;
        ob = null;
        // Its anchor has followed the copy since it was last out of reach.
        outBy = 0f;
        var manager = TrafficManager.Active(Runtime);
        if (manager != null)
        {
            Count(manager, -1);
        }
    }

    private void Count(TrafficManager manager, int change)
    {
        if (human)
        {
            manager.livePeople += change;
        }
        if (vehicle)
        {
            manager.liveVehicles += change;
        }
    }
}
