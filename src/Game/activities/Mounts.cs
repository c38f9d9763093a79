using Mirelo.Engine;

namespace Mirelo.Game;

/// <summary>The mount prompt at a horse: shown while the player's body stands in the horse's volume.</summary>
public class HorseControl : Component
{
    public SceneObject? sit;

    protected override void OnSceneStart() => sit?.SetActive(false);

    protected override void OnTriggerEnter(Collider other) => PanelZone.Entered(other, "Player", sit);

    protected override void OnTriggerExit(Collider other) => PanelZone.Left(other, "Player", sit);
}

/// <summary>On the player: the boarding prompt, shown while the player is at the ship's boarding point ("HandleTrigger2").</summary>
public class InOutShip : Component
{
    public SceneObject? GetIn;

    protected override void OnSceneStart() => GetIn?.SetActive(false);

    protected override void OnTriggerEnter(Collider other) => PanelZone.Entered(other, "HandleTrigger2", GetIn);

    protected override void OnTriggerExit(Collider other) => PanelZone.Left(other, "HandleTrigger2", GetIn);
}
