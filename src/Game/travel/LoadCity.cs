using Mirelo.Engine;

namespace Mirelo.Game;

/// <summary>A travel trigger back to the city; it records nothing.</summary>
public class LoadCity : Component
{
    public SceneObject? tuft;

    protected override void OnTriggerEnter(Collider other)
    {
        if (tuft == null || other.SceneObject != tuft)
        {
            return;
        }
        Travel.AdOrbo();
        Runtime.Scenes.Load("ToCity1");
    }
}
