using Mirelo.Engine;

namespace Mirelo.Game;

/// <summary>A travel trigger that records where the player left, then loads <see cref="level"/>.</summary>
public class LoadScene : Component
{
    /// <summary>The player object; only its collider sets the trigger off.</summary>
    public SceneObject? tuft;

    public string level = "";

    protected override void OnTriggerEnter(Collider other)
    {
        if (tuft == null || other.SceneObject != tuft)
        {
            return;
        }
        Travel.AdOrbo();
        var keeper = Travel.Keeper;
        if (keeper != null)
        {
            // The level first: the keeper's home rule looks at where the player is going.
            keeper.setLevel(level);
            keeper.setPos(tuft.Transform.Position);
            keeper.setRot(Travel.Heading(tuft.Transform));
            keeper.setSaved(true);
        }
        Runtime.Scenes.Load(level);
    }
}
