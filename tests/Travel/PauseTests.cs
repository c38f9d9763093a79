/*
 * Checks pausing and the ways out of it: Escape, the menu, a new game, the simple panel and a
 * direct scene change. The constructor wires a PauseScript to two canvases and two cameras before
 * Begin, and AssertPlaying describes the unpaused state that tests return to. Time scale and
 * master volume belong to the runtime and not to the scene, so leaving by a scene change has to
 * restore them too. The last tests set the simpler components against PauseScript by what they
 * leave untouched.
 */
using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;

namespace Mirelo.Tests.Travel;

public sealed class PauseTests : IDisposable
{
    private readonly TravelFixture w = new();
    private PauseScript pause = null!;
    private SceneObject mainCanvas = null!, pauseCanvas = null!, mainCamera = null!, camera2 = null!;

    public PauseTests()
    {
        w.Content = (s, f) =>
        {
            mainCanvas = s.CreateObject("MainCanvas");
            pauseCanvas = s.CreateObject("PauseCanvas");
            mainCamera = s.CreateObject("MainCamera");
            camera2 = s.CreateObject("Camera2");
            pause = s.CreateObject("Pause").AddComponent<PauseScript>();
            pause.MainCanvas = mainCanvas;
            pause.PauseCanvas = pauseCanvas;
            pause.MainCamera = mainCamera;
            pause.Camera2 = camera2;
            // Where NewGame leads, as the second case of the menu and new game test expects.
            pause.NewGameLevelName = "ToIsland1";
        };
        w.Begin();
    }

    public void Dispose() => w.Dispose();

    /// <summary>
    /// The main canvas and camera are on exactly when the pause pair is off. The cursor isn't
    /// covered, so the Escape test checks it separately.
    /// </summary>
    private void AssertPlaying()
    {
        Assert.False(pause.pauseEnabled);
        Assert.Equal(1f, w.Host.Runtime.Time.TimeScale);
        Assert.Equal(1f, w.Host.Runtime.Audio.MasterVolume);
        Assert.True(mainCanvas.ActiveSelf && mainCamera.ActiveSelf);
        Assert.False(pauseCanvas.ActiveSelf || camera2.ActiveSelf);
    }

    [Fact]
    public void TheSceneStartsPlayingAndEscapeTwiceComesBackToExactlyThat()
    {
        AssertPlaying();
        // Hidden beforehand, so the later check shows that resuming brings back the earlier state
        // and doesn't just leave the cursor visible.
        w.Host.Host.CursorVisible = false;
        // A pose away from the default, so that the second camera can match it only by taking it
        // over.
        mainCamera.Transform.Position = new Vector3(3, 4, 5);
        mainCamera.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.2f, 0f);
        w.Host.Tap(Key.Escape).Step();
        Assert.True(pause.pauseEnabled);
        Assert.Equal(0f, w.Host.Runtime.Time.TimeScale);
        Assert.Equal(0f, w.Host.Runtime.Audio.MasterVolume);
        Assert.True(pauseCanvas.ActiveSelf && camera2.ActiveSelf);
        Assert.False(mainCanvas.ActiveSelf || mainCamera.ActiveSelf);
        Assert.Equal(new Vector3(3, 4, 5), camera2.Transform.Position);
        Assert.Equal(mainCamera.Transform.Rotation, camera2.Transform.Rotation);
        Assert.True(w.Host.Host.CursorVisible);

        // Game time stands still while paused.
        float before = w.Host.Runtime.Time.Time;
        w.Host.Step(10);
        Assert.Equal(before, w.Host.Runtime.Time.Time);

        w.Host.Tap(Key.Escape).Step();
        AssertPlaying();
        Assert.False(w.Host.Host.CursorVisible);

        // Held down, the key counts once.
        w.Host.Hold(Key.Escape).Step(3).Release(Key.Escape).Step();
        Assert.True(pause.pauseEnabled);
        w.Host.Tap(Key.Escape).Step();
        AssertPlaying();
    }

    [Theory]
    [InlineData(true, "ToMenu")]
    [InlineData(false, "ToIsland1")]
    public void MenuAndNewGameRestoreTimeAndSoundAndForgetTheRecordedPosition(bool menu, string scene)
    {
        // Set first, so that finding it false later proves the call cleared it.
        w.Keeper.setSaved(true);
        pause.Pause();
        if (menu)
        {
            pause.Menu();
        }
        else
        {
            pause.NewGame();
        }
        Assert.True(w.AdShown);
        Assert.False(w.Keeper.saved);
        // Checked before the Step, so time and sound must come back in the call itself and not
        // with the new scene.
        Assert.Equal(1f, w.Host.Runtime.Time.TimeScale);
        Assert.Equal(1f, w.Host.Runtime.Audio.MasterVolume);
        w.Host.Step();
        Assert.Equal(scene, w.Host.ActiveScene);
    }

    [Fact]
    public void TheSimplePausePanelRestoresTimeOnlyAndRestartsTheRunningScene()
    {
        var panel = w.Host.Scenes.Active!.CreateObject("Panel").AddComponent<Pause>();
        w.Host.Runtime.Time.TimeScale = 0f;
        // Both are zeroed, so the checks after Continue can tell that it restores time and leaves
        // the volume at 0.
        w.Host.Runtime.Audio.MasterVolume = 0f;
        panel.Continue();
        Assert.Equal(1f, w.Host.Runtime.Time.TimeScale);
        Assert.Equal(0f, w.Host.Runtime.Audio.MasterVolume);

        // The restarted scene has the same name, so its name alone wouldn't show a reload; the old
        // player being destroyed does.
        var oldPlayer = w.Player;
        w.Host.Runtime.Time.TimeScale = 0f;
        panel.newGame();
        Assert.Equal(1f, w.Host.Runtime.Time.TimeScale);
        w.Host.Step(w.Host.Scenes.BackgroundFrames + 2);
        Assert.Equal("Start", w.Host.ActiveScene);
        Assert.True(oldPlayer.IsDestroyed);

        // The first panel belonged to the scene that was reloaded, so a new one is made in the
        // current scene.
        panel = w.Host.Scenes.Active!.CreateObject("Panel").AddComponent<Pause>();
        panel.gameaa();
        Assert.Equal([MenuLinks.PartnerGameLink], w.Host.Host.OpenedUrls);
        panel.exit();
        Assert.True(w.Host.Host.QuitRequested);
    }

    /// <summary>
    /// Unlike the pause menu's Menu and NewGame, this way out leaves the recorded position in place
    /// across the load.
    /// </summary>
    [Fact]
    public void GoLoadsTheNamedSceneAndKeepsTheRecordedPosition()
    {
        w.Keeper.setSaved(true);
        var go = w.Host.Scenes.Active!.CreateObject("Go").AddComponent<Go>();
        go.GO("City");
        Assert.True(w.AdShown);
        w.Host.Step();
        Assert.Equal("City", w.Host.ActiveScene);
        Assert.True(w.Keeper.saved);

        w.Host.Scenes.Active!.CreateObject("Quit").AddComponent<ApplicationManager>().Quit();
        Assert.True(w.Host.Host.QuitRequested);
    }
}
