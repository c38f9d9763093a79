/*
 * Fells an animal when a strike lands and clears away earlier kills, with the player's Udar
 * component as the shared record. At scene start its flags, loaded when Udar was created, decide
 * which animals are destroyed. During play, a hit sets the flag that matches this object's own
 * tag, and Udar's per-frame save then stores it.
 */
using Mirelo.Engine;

namespace Mirelo.Game;

/// <summary>
/// An animal's life: a strike landing in its volume while the player's window is open fells it (death
/// animation, its predator zone stopped and hidden, the kill stored), and at scene start every animal
/// already killed is removed, for good.
/// </summary>
#pragma warning disable CS8981 // the game's own lower-case component name
public class died : Component
#pragma warning restore CS8981
{
    public SceneObject? player;
    public SceneObject? cub;
    public SceneObject? Boar;
    public SceneObject? Boar2;
    public SceneObject? Bear;
    public SceneObject? Bear2;
    public SceneObject? Wolf;
    public SceneObject? Wolf2;
    public SceneObject? Stag;
    public SceneObject? Stag2;
    public SceneObject? slider;

    protected override void OnSceneStart()
    {
        var u = Striker();
        if (u == null)
        {
            return;
        }
        RemoveIfKilled(u.boar, Boar);
        RemoveIfKilled(u.boar2, Boar2);
        RemoveIfKilled(u.bear, Bear);
        RemoveIfKilled(u.bear2, Bear2);
        RemoveIfKilled(u.wolf, Wolf);
        RemoveIfKilled(u.wolf2, Wolf2);
        RemoveIfKilled(u.stag, Stag);
        RemoveIfKilled(u.stag2, Stag2);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var u = Striker();
        if (!other.CompareTag("Udar") || u == null || !u.har)
        {
            return;
        }
        GetComponent<AnimationController>()?.SetTrigger("died");
        var zone = SceneObject.Alive(cub) ? cub!.GetComponent<NavMeshTrig>() : null;
        if (zone != null)
        {
            // Clearing ind stops the zone steering the agent towards the player, and clearing aa
            // freezes its countdown, so a kill with 0.5 seconds left does not turn into a loss.
            zone.ind = 0;
            zone.aa = false;
        }
        slider?.SetActive(false);
        // The tag must be one of these eight: with another tag the animal still plays its death,
        // but no kill is recorded.
        switch (Tag)
        {
            case "bear": u.bear = 1; break;
            case "bear2": u.bear2 = 1; break;
            case "boar": u.boar = 1; break;
            case "boar2": u.boar2 = 1; break;
            case "wolf": u.wolf = 1; break;
            case "wolf2": u.wolf2 = 1; break;
            case "stag": u.stag = 1; break;
            case "stag2": u.stag2 = 1; break;
        }
        cub?.SetActive(false);
    }

    private Udar? Striker() => SceneObject.Alive(player) ? player!.GetComponent<Udar>() : null;

    private void RemoveIfKilled(int flag, SceneObject? animal)
    {
        // Flags other than 1 leave the animal in place.
        if (flag == 1 && SceneObject.Alive(animal))
        {
            Destroy(animal!);
        }
    }
}
