using Mirelo.Engine;

namespace Mirelo.Game;

/// <summary>
/// Applies the player's preferences to the running scene: the camera's field of view and view distance
/// (never past what the machine's memory allows), shadow quality, interface size, look sensitivity and
/// the master volume; pauses and mutes while the window is in the background, if the player wants that.
/// </summary>
public sealed class PlayerPreferences : Component
{
    /// <summary>The play camera; its far plane as set at creation is the machine's limit.</summary>
    public Camera? cam;

    /// <summary>The scene's pause menu, paused when the window loses focus.</summary>
    public PauseScript? pause;

    private Preferences? prefs;
    private float machineFar = -1f;
    private int appliedVersion = -1;
    private bool focusMuted;

    /// <summary>The camera's far plane as the machine allows it, before the player's own limit.</summary>
    public float MachineFar => machineFar;

    protected override void OnCreated() => prefs = Preferences.Of(Runtime);

    protected override void OnSceneStart()
    {
        // CamFar set the far plane when the camera was created, before any scene start.
        if (cam != null)
        {
            machineFar = cam.FarClipPlane;
        }
        Apply();
    }

    protected override void OnFrame()
    {
        var p = prefs!;
        if (p.Version != appliedVersion)
        {
            Apply();
        }
        var audio = Runtime.Audio;
        bool focused = Runtime.Host.WindowFocused;
        if (!focused)
        {
            if (p.PauseOnFocusLoss && pause != null && !pause.pauseEnabled && Alive(pause))
            {
                pause.Pause();
            }
            if (p.MuteOnFocusLoss && !focusMuted)
            {
                focusMuted = true;
                audio.MasterVolume = 0f;
            }
            return;
        }
        if (focusMuted)
        {
            focusMuted = false;
            if (pause == null || !pause.pauseEnabled)
            {
                audio.MasterVolume = 1f;
            }
        }
    }

    private void Apply()
    {
        var p = prefs!;
        appliedVersion = p.Version;
        if (cam != null)
        {
            cam.FieldOfView = p.FieldOfView;
            if (machineFar > 0f)
            {
                cam.FarClipPlane = MathF.Min(machineFar, p.ViewDistance);
            }
        }
        RenderQuality.Shadows = p.Shadows;
        RenderQuality.ColorVision = p.ColorVision;
        Mirelo.Packages.Vehicles.CameraShake.Scale = p.CameraShake;
        MotionComfort.Sway = p.CameraSway;
        MotionComfort.SpeedWidening = p.SpeedWidening;
        Rumble.Intensity = p.Rumble;
        RenderQuality.ResolutionScale = p.RenderScale / 100f;
        // The player's volumes are categories under the global volume, which pause and game over own.
        var audio = Runtime.Audio;
        audio.SetVolume(AudioCategory.Master, p.MasterVolume);
        audio.SetVolume(AudioCategory.Effects, p.EffectsVolume);
        audio.SetVolume(AudioCategory.Ambience, p.AmbienceVolume);
        audio.SetVolume(AudioCategory.Music, p.MusicVolume);
        audio.SetVolume(AudioCategory.Interface, p.InterfaceVolume);
        audio.Mono = p.MonoAudio;
        audio.Captions.Enabled = p.Captions;
        Runtime.Ui.UserScale = p.InterfaceScale;
        p.ApplyInput(Input);
    }
}
