using Mirelo.Engine;
using Mirelo.Packages.Hostos;

namespace Mirelo.Game;

/// <summary>The simpler pause-panel buttons: resume, restart this scene, a partner game's page, quit.</summary>
public class Pause : Component
{
    public string partnerGameLink = MenuLinks.PartnerGameLink;

    /// <summary>Time only; the panel and the sound are left as they are.</summary>
    public void Continue() => Time.TimeScale = 1f;

    public void newGame()
    {
        Time.TimeScale = 1f;
        Runtime.Scenes.LoadAsync(Runtime.Scenes.ActiveName, false);
    }

    public void gameaa() => HostSystem.OpenAddress(Runtime, partnerGameLink);

    public void exit() => Runtime.Host.Quit();
}
