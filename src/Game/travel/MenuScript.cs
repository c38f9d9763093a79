using System.Collections;
using Mirelo.Engine;
using Mirelo.Packages.Hostos;

namespace Mirelo.Game;

/// <summary>The main menu's buttons: play, the store and policy pages, share, quit.</summary>
public class MenuScript : Component
{
    public const string ShareSubject = "Mirelo 3";

    /// <summary>The object carrying the ledger.</summary>
    public SceneObject? MoneySave;

    public bool isProcessing;

    public string siblingLink1 = MenuLinks.SiblingLink1;
    public string siblingLink2 = MenuLinks.SiblingLink2;
    public string siblingLink4 = MenuLinks.SiblingLink4;
    public string siblingLink5 = MenuLinks.SiblingLink5;
    public string moreGamesLink = MenuLinks.MoreGamesLink;
    public string storeLink = MenuLinks.StoreLink;
    public string privacyLink = MenuLinks.PrivacyLink;

    /// <summary>Starts where the player last was: at the saved place if there is one, else the island for a new
    /// player and the city once it has been reached.</summary>
    public void Play()
    {
        Travel.AdGoogle();
        var resume = Travel.Keeper?.PrepareResume();
        var ledger = SceneObject.Alive(MoneySave) ? MoneySave!.GetComponent<MoneySave>() : null;
        int ind6 = ledger != null ? ledger.ind6 : Runtime.Settings.GetInt("ind6");
        Runtime.Scenes.Load(resume ?? (ind6 != 0 ? "ToCity1" : "ToIsland1"));
    }

    public void Mirelo() => Open(siblingLink1);

    public void Mirelo2() => Open(siblingLink2);

    public void Mirelo4() => Open(siblingLink4);

    public void Mirelo5() => Open(siblingLink5);

    public void MoreGames() => Open(moreGamesLink);

    public void Rate() => Open(storeLink);

    public void PP() => Open(privacyLink);

    public void ShareTo() => StartSequence(ShareScreenshot());

    public void Exit() => Runtime.Host.Quit();

    /// <summary>On the desktop the share sheet is the clipboard: subject and store link go there, and a note says so.</summary>
    public IEnumerator ShareScreenshot()
    {
        isProcessing = true;
        yield return Wait.EndOfFrame;
        HostSystem.Share(Runtime, ShareSubject, storeLink);
        isProcessing = false;
    }

    private void Open(string link) => HostSystem.OpenAddress(Runtime, link);
}
