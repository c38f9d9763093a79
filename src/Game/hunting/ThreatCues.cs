using Mirelo.Engine;

namespace Mirelo.Game;

/// <summary>
/// Turns the view toward an animal that starts attacking from out of sight, and once more halfway
/// through its countdown if it is still out of sight: a death by something never seen feels unfair.
/// </summary>
public sealed class ThreatCues : Component
{
    public Transform? player;

    /// <summary>How long one nudge may turn the view.</summary>
    public float nudgeSeconds = 0.9f;

    private NavMeshTrig? attacker;
    private bool second;

    protected override void OnFrame()
    {
        if (player == null || !Chasers.Nearest(Runtime, player.Position, out var threat) || !threat.Attacking)
        {
            attacker = null;
            return;
        }
        bool fresh = threat.Zone != attacker;
        if (fresh)
        {
            attacker = threat.Zone;
            second = false;
        }
        bool halfway = !second && threat.Zone.time < NavMeshTrig.Countdown * 0.5f;
        if ((fresh || halfway) && !Chasers.InView(Runtime, threat.Position))
        {
            second |= halfway;
            LookNudge.Request(Runtime, threat.Position, nudgeSeconds);
        }
        second |= halfway;
    }
}
