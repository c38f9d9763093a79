using Mirelo.Engine;

namespace Mirelo.Game;

/// <summary>Which ledger amount a pickup adds to.</summary>
public enum PickupAmount
{
    Wood,
    Stone,
    Money,
    Gold,
}

/// <summary>What every pickup does with the ledger, written once for the three variants.</summary>
internal static class PickupRules
{
    /// <summary>Seconds a collected pickup stays before it is removed.</summary>
    public const float RemoveDelay = 0.1f;

    /// <summary>
    /// The alive test comes first, so an unassigned or destroyed object gives null instead of
    /// reaching GetComponent.
    /// </summary>
    public static MoneySave? LedgerOf(SceneObject? obj) => SceneObject.Alive(obj) ? obj!.GetComponent<MoneySave>() : null;

    /// <summary>
    /// With no ledger the answer is false, so the pickup stays in the scene. The flag indexes sum
    /// directly and must lie within it, 0 to 37 at its default size.
    /// </summary>
    public static bool IsCollected(SceneObject? obj, int flag) => LedgerOf(obj) is { } m && m.sum[flag] == 1;

    /// <summary>Reward sound, flag to 1, amount added. The flag is not tested: every call adds again.</summary>
    public static void Collect(SceneObject? obj, int flag, PickupAmount kind, int amount)
    {
        var ledger = LedgerOf(obj);
        if (ledger == null)
        {
            return;
        }
        // The sound plays from the ledger's object, not the pickup's, so removing the pickup a
        // moment later does not cut it off.
        obj!.GetComponent<AudioSource>()?.Play();
        ledger.sum[flag] = 1;
        switch (kind)
        {
            case PickupAmount.Wood:
                ledger.Wood += amount;
                break;
            case PickupAmount.Stone:
                ledger.Stone += amount;
                break;
            case PickupAmount.Money:
                // Money is kept in the ledger's pox field.
                ledger.pox += amount;
                break;
            // Gold lands here, and so would any kind added to the enum without a case of its own.
            default:
                ledger.Gold += amount;
                break;
        }
    }
}

/// <summary>
/// What every pickup shares: the ledger it pays into, its flag and amount, and that it goes once collected,
/// now or at any later start.
/// </summary>
public abstract class LedgerPickup : Component
{
    public SceneObject? obj;
    public float speed = 13f;

    protected LedgerPickup(int flag, PickupAmount kind, int amount)
    {
        Flag = flag;
        Kind = kind;
        Amount = amount;
    }

    /// <summary>This pickup's entry in the ledger's <c>sum</c>.</summary>
    public int Flag { get; }

    public PickupAmount Kind { get; }

    public int Amount { get; }

    protected override void OnSceneStart()
    {
        if (PickupRules.IsCollected(obj, Flag))
        {
            Leave();
        }
    }

    protected void Collect()
    {
        PickupRules.Collect(obj, Flag, Kind, Amount);
        Leave();
    }

    /// <summary>The pickup goes a moment after it is collected; a pickup with a companion takes it along.</summary>
    protected virtual void Leave() => Destroy(SceneObject, PickupRules.RemoveDelay);
}

/// <summary>A pickup collected as soon as the player's body ("Player") touches it; its companion goes with it.</summary>
public abstract class TouchPickup : LedgerPickup
{
    /// <summary>
    /// The companion object. It is destroyed without the delay the pickup itself gets, and may be
    /// left unassigned.
    /// </summary>
    public SceneObject? ship;

    protected TouchPickup(int flag, PickupAmount kind, int amount)
        : base(flag, kind, amount)
    {
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player"))
        {
            Collect();
        }
    }

    protected override void Leave()
    {
        base.Leave();
        if (SceneObject.Alive(ship))
        {
            Destroy(ship!);
        }
    }
}

/// <summary>A pickup that offers a take button while the player's body stands at it.</summary>
public abstract class ButtonPickup : TouchPickup
{
    public SceneObject? panel;

    protected ButtonPickup(int flag, PickupAmount kind, int amount)
        : base(flag, kind, amount)
    {
    }

    /// <summary>Button operation: collects without testing a tag or the flag.</summary>
    public void Take()
    {
        Collect();
        // Pressing the button does not move the player out of the trigger, so the panel is closed
        // here and not left to the exit.
        panel?.SetActive(false);
    }

    /// <summary>
    /// Replaces the base's collecting on touch: entering only passes the panel to PanelZone, and
    /// payment waits for Take.
    /// </summary>
    protected override void OnTriggerEnter(Collider other) => PanelZone.Entered(other, "Player", panel);

    protected override void OnTriggerExit(Collider other) => PanelZone.Left(other, "Player", panel);
}

/// <summary>A pickup collected by the player's "Target" collider, rising while it stays in contact.</summary>
public abstract class RisingPickup : LedgerPickup
{
    public TextLabel? Text;

    protected RisingPickup(int flag, PickupAmount kind, int amount)
        : base(flag, kind, amount)
    {
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Target"))
        {
            Collect();
        }
    }

    /// <summary>Called once per physics step while the contact lasts.</summary>
    protected override void OnTriggerStay(Collider other)
    {
        if (other.CompareTag("Target"))
        {
            // The fixed step turns speed into units per second: at the default 13, the 0.1 s
            // before removal gives a rise of about 1.3 units.
            Transform.Translate(new System.Numerics.Vector3(0f, speed * Time.FixedDeltaTime, 0f));
        }
    }
}

/// <summary>
/// The first argument is both the index into sum and the number in the saved key, so flag 5 is
/// stored as "aaa5". Keep each flag unique and unchanged, or existing saves will mark the wrong
/// pickup as taken. Flags 0 to 37 fill the ledger's 38 entries; another pickup needs a longer sum
/// and a longer key table in MoneySave.
/// </summary>
public class money0() : TouchPickup(0, PickupAmount.Wood, 1);
public class money1() : TouchPickup(1, PickupAmount.Wood, 1);
public class money2() : TouchPickup(2, PickupAmount.Wood, 1);
public class money3() : TouchPickup(3, PickupAmount.Wood, 1);
public class money4() : TouchPickup(4, PickupAmount.Wood, 1);
public class money5() : TouchPickup(5, PickupAmount.Wood, 1);
public class money6() : TouchPickup(6, PickupAmount.Wood, 1);
public class money7() : ButtonPickup(7, PickupAmount.Wood, 2);
public class money8() : ButtonPickup(8, PickupAmount.Wood, 2);
/// <summary>
/// Stone comes to 9 in all: three touch pickups of 1 and three button pickups of 2.
/// </summary>
public class money9() : TouchPickup(9, PickupAmount.Stone, 1);
public class money10() : TouchPickup(10, PickupAmount.Stone, 1);
public class money11() : ButtonPickup(11, PickupAmount.Stone, 2);
public class money12() : TouchPickup(12, PickupAmount.Stone, 1);
public class money13() : ButtonPickup(13, PickupAmount.Stone, 2);
public class money14() : ButtonPickup(14, PickupAmount.Stone, 2);
/// <summary>
/// Thirteen money pickups of 5000 make 65,000 in all.
/// </summary>
public class money15() : RisingPickup(15, PickupAmount.Money, 5000);
public class money16() : RisingPickup(16, PickupAmount.Money, 5000);
public class money17() : RisingPickup(17, PickupAmount.Money, 5000);
public class money18() : RisingPickup(18, PickupAmount.Money, 5000);
public class money19() : RisingPickup(19, PickupAmount.Money, 5000);
public class money20() : RisingPickup(20, PickupAmount.Money, 5000);
public class money21() : RisingPickup(21, PickupAmount.Money, 5000);
public class money22() : RisingPickup(22, PickupAmount.Money, 5000);
public class money23() : RisingPickup(23, PickupAmount.Money, 5000);
public class money24() : RisingPickup(24, PickupAmount.Money, 5000);
public class money25() : RisingPickup(25, PickupAmount.Money, 5000);
public class money26() : RisingPickup(26, PickupAmount.Money, 5000);
public class money27() : RisingPickup(27, PickupAmount.Money, 5000);
public class money28() : RisingPickup(28, PickupAmount.Gold, 1);
public class money29() : RisingPickup(29, PickupAmount.Gold, 1);
public class money30() : RisingPickup(30, PickupAmount.Gold, 1);
public class money31() : RisingPickup(31, PickupAmount.Gold, 1);
public class money32() : RisingPickup(32, PickupAmount.Gold, 1);
public class money33() : RisingPickup(33, PickupAmount.Gold, 1);
public class money34() : RisingPickup(34, PickupAmount.Gold, 1);
public class money35() : RisingPickup(35, PickupAmount.Gold, 1);
public class money36() : RisingPickup(36, PickupAmount.Gold, 1);
public class money37() : RisingPickup(37, PickupAmount.Gold, 1);
