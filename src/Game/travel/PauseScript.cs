using Mirelo.Engine;

namespace Mirelo.Game;

/// <summary>
/// The pause menu of the play scenes. Escape (the back key) toggles between playing and paused; paused
/// stops game time, mutes sound and swaps the play camera for a still one.
/// </summary>
public class PauseScript : Component
{
    public SceneObject? MainCanvas;
    public SceneObject? PauseCanvas;
    public SceneObject? MainCamera;
    public SceneObject? Camera2;
    public bool pauseEnabled;
    public string NewGameLevelName = "";

    /// <summary>Whether the pointer was free before pausing; the pause screen always frees it for its buttons.</summary>
    private bool cursorBefore = true;

    protected override void OnSceneStart()
    {
        PauseCanvas?.SetActive(false);
        Camera2?.SetActive(false);
        pauseEnabled = false;
    }

    protected override void OnFrame()
    {
        // A lost game stays stopped: only the loss panel's buttons go on.
        if (Input.GetActionDown(GameAction.Pause) && !LossPanel.IsUp(Runtime))
        {
            if (pauseEnabled)
            {
                Continue();
            }
            else
            {
                Pause();
            }
        }
    }

    public void Pause()
    {
        if (!pauseEnabled)
        {
            cursorBefore = Runtime.Host.CursorVisible;
        }
        MainCamera?.SetActive(false);
        Time.TimeScale = 0f;
        Runtime.Audio.MasterVolume = 0f;
        PauseCanvas?.SetActive(true);
        MainCanvas?.SetActive(false);
        pauseEnabled = true;
        Runtime.Host.CursorVisible = true;
        if (Camera2 != null)
        {
            Camera2.SetActive(true);
            if (MainCamera != null)
            {
                Camera2.Transform.Position = MainCamera.Transform.Position;
                Camera2.Transform.Rotation = MainCamera.Transform.Rotation;
            }
        }
    }

    public void Continue()
    {
        if (pauseEnabled)
        {
            Runtime.Host.CursorVisible = cursorBefore;
        }
        Time.TimeScale = 1f;
        Runtime.Audio.MasterVolume = 1f;
        PauseCanvas?.SetActive(false);
        MainCanvas?.SetActive(true);
        pauseEnabled = false;
        Camera2?.SetActive(false);
        MainCamera?.SetActive(true);
    }

    /// <summary>Back to the menu; where the player stands is saved first, so Play resumes there.</summary>
    public void Menu()
    {
        var keeper = Travel.Keeper;
        if (keeper != null && Alive(keeper.recorder))
        {
            keeper.recorder!.SaveNow("back to the menu");
        }
        Leave("ToMenu");
    }

    public void NewGame() => Leave(NewGameLevelName);

    public void AdGoogle() => Travel.AdGoogle();

    /// <summary>Leaving always restores time and sound first, so the next scene starts unpaused and audible.</summary>
    private void Leave(string scene)
    {
        Travel.AdGoogle();
        var keeper = Travel.Keeper;
        if (keeper != null)
        {
            keeper.saved = false;
        }
        Time.TimeScale = 1f;
        Runtime.Audio.MasterVolume = 1f;
        Runtime.Scenes.Load(scene);
    }
}
