using Mirelo.Engine;
using Mirelo.Packages.Vehicles;

namespace Mirelo.Game;

/// <summary>
/// A one-shot spawner: the first time the player comes within 20 units of <see cref="qd"/> (and the
/// spawner is armed), a copy of <see cref="myRoot"/> appears there, unturned. The copy lives on its own.
/// </summary>
#pragma warning disable CS8981 // the game's own lower-case component name
public class inter : Component
#pragma warning restore CS8981
{
    public SceneObject? myRoot;
    public bool aa;
    public bool bb = true;
    public SceneObject? qd;

    public const float SpawnDistance = 20f;

    protected override void OnFrame()
    {
        if (!aa || !TrafficManager.PlayerPosition(Runtime, out var player))
        {
            return;
        }
        if (qd == null || myRoot == null || !bb)
        {
            return;
        }
        var at = qd.Transform.Position;
        if (System.Numerics.Vector3.Distance(at, player) < SpawnDistance)
        {
            Log.Info("aaaaaaaaaaa");
            Instantiate(myRoot, at, System.Numerics.Quaternion.Identity);
            bb = false;
        }
    }
}
