using Mirelo.Engine;

namespace Mirelo.Game;

/// <summary>A button that loads the scene named on it. A recorded travel position stays.</summary>
public class Go : Component
{
    public void GO(string scene)
    {
        Travel.AdGoogle();
        Runtime.Scenes.Load(scene);
    }
}
