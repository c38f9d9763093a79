using Mirelo.Engine;

namespace Mirelo.Game;

/// <summary>The island's exit to the city, on the finished ship. From then on the menu's Play starts in the city.</summary>
public class IslandorCity : Component
{
    /// <summary>The object carrying the ledger.</summary>
    public SceneObject? MoneySave;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Target"))
        {
            return;
        }
        Travel.AdOrbo();
        var ledger = SceneObject.Alive(MoneySave) ? MoneySave!.GetComponent<MoneySave>() : null;
        if (ledger != null)
        {
            ledger.ind6 = 1;
        }
        else
        {
            Log.Error("IslandorCity: no ledger on MoneySave; the city is not recorded as reached.");
        }
        Runtime.Scenes.Load("ToCity1");
    }
}
