using Mirelo.Engine;

namespace Mirelo.Game;

/// <summary>
/// A deadly place (deep swamp, falling rocks). More than 9 seconds inside and the game is lost: an ad is
/// asked for, the loss panel shows, and 5 seconds later sound and time stop. The loss panel's two buttons
/// are bound here: start again, or back to the menu.
/// </summary>
public class Wasted : Component
{
    public const float Deadly = 9f;

    public SceneObject? lossPanel;
    public float time;
    public int bul;
    public SceneObject? slider;
    public SceneObject? Audio;
    public SceneObject? MainPanel;
    public SceneObject? JumpButton;
    public string NewGameLevelName = "";

    protected override void OnSceneStart()
    {
        lossPanel?.SetActive(false);
        slider?.SetActive(false);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag("Target"))
        {
            return;
        }
        bul = 1;
        JumpButton?.SetActive(false);
        slider?.SetActive(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.SceneObject.CompareTag("Target"))
        {
            return;
        }
        bul = 0;
        JumpButton?.SetActive(true);
        slider?.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (bul != 1)
        {
            time = 0f;
            return;
        }
        time += Time.DeltaTime;
        if (time <= Deadly)
        {
            return;
        }
        Travel.AdGoogle();
        time = 0f;
        Audio?.SetActive(false);
        StartSequence(GameOver.Stop(Runtime));
        MainPanel?.SetActive(false);
        lossPanel?.SetActive(true);
        slider?.SetActive(false);
    }

    public void NewGame() => Leave(NewGameLevelName);

    public void Menu() => Leave("ToMenu");

    /// <summary>Time and sound come back before the load, so the next scene runs and is heard.</summary>
    private void Leave(string scene)
    {
        Travel.AdGoogle();
        Time.TimeScale = 1f;
        Runtime.Audio.MasterVolume = 1f;
        Runtime.Scenes.Load(scene);
        Travel.Keeper?.setSaved(false);
    }
}
