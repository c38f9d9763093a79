using System.Globalization;

namespace Mirelo.Engine;

public enum PreferenceKind
{
    Toggle,
    Slider,
    Choice,
}

/// <summary>
/// One of the player's settings, declared once: its line in the preferences file, its row on the settings
/// screen, its default, range and step, and how its value reads. The file, the screen and Reset all read
/// it, so they can't disagree. Values are floats (a toggle is 0 or 1, a choice one of <see cref="Values"/>).
/// </summary>
public sealed class SettingDef
{
    /// <summary>The name in the preferences file.</summary>
    public required string Key { get; init; }

    /// <summary>The file's section and the screen's page: "controls", "display", "audio" or "game".</summary>
    public required string Section { get; init; }

    public required string Label { get; init; }

    public PreferenceKind Kind { get; init; }

    public required Func<Preferences, float> Get { get; init; }

    public required Action<Preferences, float> Set { get; init; }

    public float Default { get; init; }

    public float Min { get; init; }

    public float Max { get; init; } = 1f;

    /// <summary>A slider's step on the screen; the file takes any value in range.</summary>
    public float Step { get; init; } = 0.05f;

    /// <summary>How a slider's value is written to the file.</summary>
    public string FileFormat { get; init; } = "0.##";

    /// <summary>A choice's values, the words the file uses for them and what the screen shows.</summary>
    public float[] Values { get; init; } = [];

    public string[] Names { get; init; } = [];

    public string[] Labels { get; init; } = [];

    /// <summary>What the screen shows for a value (sliders and toggles; choices show their label).</summary>
    public Func<float, CultureInfo, string>? Text { get; init; }

    /// <summary>Kept in the file only; the screen shows it in a row of its own or not at all.</summary>
    public bool Hidden { get; init; }

    /// <summary>Done at once when the screen changes the value (the frame limits, the master volume).</summary>
    public Action<Runtime, Preferences>? Apply { get; init; }

    /// <summary>The screen plays its tick at the new level, so the player hears it.</summary>
    public bool Audible { get; init; }

    public float Value(Preferences p) => Get(p);

    /// <summary>The share of a slider's track the value fills, never past its ends.</summary>
    public float Fraction(float value, float max) => max > Min ? Math.Clamp((value - Min) / (max - Min), 0f, 1f) : 0f;

    /// <summary>One step up (+1) or down (−1): a slider by its step within its range, a toggle flipped, a choice the next one round.</summary>
    public float Stepped(float value, int by, float max)
    {
        switch (Kind)
        {
            case PreferenceKind.Toggle:
                return value > 0.5f ? 0f : 1f;
            case PreferenceKind.Choice:
                int n = Values.Length;
                int i = Math.Max(0, Array.IndexOf(Values, value));
                return Values[((i + by) % n + n) % n];
            default:
                return Math.Clamp(MathF.Round(MathF.Min(value, max) / Step + by) * Step, Min, max);
        }
    }

    public string FileText(float value) => Kind switch
    {
        PreferenceKind.Toggle => value > 0.5f ? "on" : "off",
        PreferenceKind.Choice => Names[Math.Max(0, Array.IndexOf(Values, value))],
        _ => value.ToString(FileFormat, CultureInfo.InvariantCulture),
    };

    public string ScreenText(float value, CultureInfo c) => Text != null ? Text(value, c) : Kind switch
    {
        PreferenceKind.Toggle => value > 0.5f ? "On" : "Off",
        PreferenceKind.Choice => Labels[Math.Max(0, Array.IndexOf(Values, value))],
        _ => value.ToString("0.##", c),
    };

    /// <summary>Reads the file's word for a value; false (and nothing set) when it can't be read or is out of range.</summary>
    public bool TryRead(string text, out float value)
    {
        value = Default;
        switch (Kind)
        {
            case PreferenceKind.Toggle:
                switch (text.ToLowerInvariant())
                {
                    case "on" or "true" or "yes" or "1": value = 1f; return true;
                    case "off" or "false" or "no" or "0": value = 0f; return true;
                    default: return false;
                }
            case PreferenceKind.Choice:
                for (int i = 0; i < Names.Length; i++)
                {
                    if (string.Equals(Names[i], text, StringComparison.OrdinalIgnoreCase))
                    {
                        value = Values[i];
                        return true;
                    }
                }
                return false;
            default:
                if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f) && f >= Min && f <= Max)
                {
                    value = f;
                    return true;
                }
                return false;
        }
    }
}

/// <summary>
/// Every setting the player can change, one row each, in the order the file and the screen list them.
/// Key bindings, the window size and the control mode are not rows: they have screens and stores of their own.
/// </summary>
public static class PlayerSettings
{
    private static string Percent(float v, CultureInfo c) => (v * 100f).ToString("0", c) + " %";

    private static string Times(float v, CultureInfo c) => v.ToString("0.0", c) + "×";

    private static float F(bool b) => b ? 1f : 0f;

    // ---- controls ----
    public static readonly SettingDef MouseSensitivity = new()
    {
        Key = "mouse_sensitivity", Section = "controls", Label = "Mouse sensitivity", Kind = PreferenceKind.Slider,
        Get = p => p.MouseSensitivity, Set = (p, v) => p.MouseSensitivity = v, Default = 1f, Min = 0.1f, Max = 5f, Step = 0.1f, Text = Times,
    };

    public static readonly SettingDef InvertY = new()
    {
        Key = "invert_y", Section = "controls", Label = "Invert look up / down", Kind = PreferenceKind.Toggle,
        Get = p => F(p.InvertY), Set = (p, v) => p.InvertY = v > 0.5f,
    };

    public static readonly SettingDef PadSensitivity = new()
    {
        Key = "pad_sensitivity", Section = "controls", Label = "Gamepad sensitivity", Kind = PreferenceKind.Slider,
        Get = p => p.PadSensitivity, Set = (p, v) => p.PadSensitivity = v, Default = 1f, Min = 0.1f, Max = 5f, Step = 0.1f, Text = Times,
    };

    public static readonly SettingDef RideWhereYouLook = Toggle("ride_where_you_look", "controls", "Riding: the horse heads where you look", true,
        p => p.RideWhereYouLook, (p, b) => p.RideWhereYouLook = b);
    public static readonly SettingDef RunMode = new()
    {
        Key = "run", Section = "controls", Label = "Run", Kind = PreferenceKind.Choice, Default = 0f,
        Get = p => F(p.RunToggles), Set = (p, v) => p.RunToggles = v > 0.5f,
        Values = [0f, 1f], Names = ["hold", "toggle"], Labels = ["Hold the key", "Press to run, again to walk"],
    };

    public static readonly SettingDef Rumble = new()
    {
        Key = "rumble", Section = "controls", Label = "Gamepad rumble", Kind = PreferenceKind.Slider,
        Get = p => p.Rumble, Set = (p, v) => p.Rumble = v, Default = 1f, Min = 0f, Max = 1f, Step = 0.1f,
        Text = (v, c) => v <= 0f ? "Off" : Percent(v, c),
        Apply = (r, p) =>
        {
            Engine.Rumble.Intensity = p.Rumble;
            Engine.Rumble.Kick(r, 0.6f, 0.2f);
        },
    };

    public static readonly SettingDef AimAssist = Toggle("aim_assist", "controls", "Aim assist for the strike", true,
        p => p.AimAssist, (p, b) => p.AimAssist = b);

    // ---- display ----
    public static readonly SettingDef FullScreen = new()
    {
        Key = "full_screen", Section = "display", Label = "Full screen", Kind = PreferenceKind.Toggle, Hidden = true,
        Get = p => F(p.FullScreen), Set = (p, v) => p.FullScreen = v > 0.5f,
    };

    public static readonly SettingDef VSync = new()
    {
        Key = "vsync", Section = "display", Label = "Vertical sync", Kind = PreferenceKind.Toggle, Default = 1f,
        Get = p => F(p.VSync), Set = (p, v) => p.VSync = v > 0.5f, Apply = (r, p) => r.Host.SetFrameLimits(p.VSync, p.FrameCap),
    };

    public static readonly SettingDef FrameCap = new()
    {
        Key = "frame_cap", Section = "display", Label = "Frame cap", Kind = PreferenceKind.Choice, Default = 0f,
        Get = p => p.FrameCap, Set = (p, v) => p.FrameCap = (int)v, Apply = (r, p) => r.Host.SetFrameLimits(p.VSync, p.FrameCap),
        Values = [30f, 60f, 120f, 0f], Names = ["30", "60", "120", "0"], Labels = ["30 fps", "60 fps", "120 fps", "None"],
    };

    public static readonly SettingDef FieldOfView = new()
    {
        Key = "field_of_view", Section = "display", Label = "Field of view", Kind = PreferenceKind.Slider,
        Get = p => p.FieldOfView, Set = (p, v) => p.FieldOfView = v, Default = 60f, Min = 50f, Max = 100f, Step = 5f, FileFormat = "0.#",
        Text = (v, c) => v.ToString("0", c) + "°",
    };

    public static readonly SettingDef Shadows = new()
    {
        Key = "shadows", Section = "display", Label = "Shadows", Kind = PreferenceKind.Choice, Default = (float)ShadowQuality.High,
        Get = p => (float)p.Shadows, Set = (p, v) => p.Shadows = (ShadowQuality)(int)v,
        Values = [0f, 1f, 2f], Names = ["off", "low", "high"], Labels = ["Off", "Low", "High"],
    };

    public static readonly SettingDef RenderScale = new()
    {
        Key = "render_scale", Section = "display", Label = "3D resolution", Kind = PreferenceKind.Choice, Default = 0f,
        Get = p => p.RenderScale, Set = (p, v) => p.RenderScale = (int)v,
        Values = [0f, 50f, 67f, 75f, 85f, 100f], Names = ["auto", "50", "67", "75", "85", "100"],
        Labels = ["Auto (follows the frame rate)", "50 %", "67 %", "75 %", "85 %", "100 %"],
    };

    /// <summary>The file takes up to 10 km; the screen stops at what the machine allows.</summary>
    public static readonly SettingDef ViewDistance = new()
    {
        Key = "view_distance", Section = "display", Label = "View distance", Kind = PreferenceKind.Slider,
        Get = p => p.ViewDistance, Set = (p, v) => p.ViewDistance = v, Default = 2000f, Min = 150f, Max = 10000f, Step = 50f, FileFormat = "0",
        Text = (v, c) => v.ToString("0", c) + " m",
    };

    public static readonly SettingDef InterfaceScale = new()
    {
        Key = "interface_scale", Section = "display", Label = "Interface size", Kind = PreferenceKind.Slider,
        Get = p => p.InterfaceScale, Set = (p, v) => p.InterfaceScale = v, Default = 1f, Min = 0.75f, Max = 1.5f, Step = 0.05f, Text = Percent,
    };

    public static readonly SettingDef ColourVision = new()
    {
        Key = "colour_vision", Section = "display", Label = "Colours for colour blindness", Kind = PreferenceKind.Choice,
        Get = p => (float)p.ColorVision, Set = (p, v) => p.ColorVision = (ColorVision)(int)v,
        Values = [0f, 1f, 2f, 3f], Names = ["normal", "protanopia", "deuteranopia", "tritanopia"],
        Labels = ["Normal", "Red-weak (protanopia)", "Green-weak (deuteranopia)", "Blue-weak (tritanopia)"],
    };

    // Motion comfort: each camera effect down to off.
    public static readonly SettingDef CameraShake = Share("camera_shake", "Camera shake", p => p.CameraShake, (p, v) => p.CameraShake = v);

    public static readonly SettingDef CameraSway = Share("camera_sway", "Camera sway and bob", p => p.CameraSway, (p, v) => p.CameraSway = v);

    public static readonly SettingDef SpeedWidening = Share("speed_widening", "Wider view at speed", p => p.SpeedWidening, (p, v) => p.SpeedWidening = v);

    // ---- audio ----
    public static readonly SettingDef MasterVolume = Volume("master_volume", "Master volume", p => p.MasterVolume, (p, v) => p.MasterVolume = v,
        (r, p) => r.Audio.MasterVolume = p.MasterVolume);

    public static readonly SettingDef EffectsVolume = Volume("effects_volume", "Effects volume", p => p.EffectsVolume, (p, v) => p.EffectsVolume = v);

    public static readonly SettingDef AmbienceVolume = Volume("ambience_volume", "Ambience volume", p => p.AmbienceVolume, (p, v) => p.AmbienceVolume = v);

    public static readonly SettingDef MusicVolume = Volume("music_volume", "Music volume", p => p.MusicVolume, (p, v) => p.MusicVolume = v);

    /// <summary>Heard through the interface's own click, which is what it sets.</summary>
    public static readonly SettingDef InterfaceVolume = new()
    {
        Key = "interface_volume", Section = "audio", Label = "Interface sounds", Kind = PreferenceKind.Slider,
        Get = p => p.InterfaceVolume, Set = (p, v) => p.InterfaceVolume = v, Default = 1f, Min = 0f, Max = 1f, Step = 0.05f, Text = Percent,
        Apply = (r, p) =>
        {
            r.Audio.SetVolume(AudioCategory.Interface, p.InterfaceVolume);
            r.Audio.Cue(InterfaceCue.Press);
        },
    };

    public static readonly SettingDef MonoAudio = Toggle("mono_audio", "audio", "Mono sound", false, p => p.MonoAudio, (p, b) => p.MonoAudio = b);

    public static readonly SettingDef MuteOnFocusLoss = Toggle("mute_on_focus_loss", "audio", "Mute in the background", true,
        p => p.MuteOnFocusLoss, (p, b) => p.MuteOnFocusLoss = b);

    // ---- game ----
    public static readonly SettingDef PauseOnFocusLoss = Toggle("pause_on_focus_loss", "game", "Pause in the background", true,
        p => p.PauseOnFocusLoss, (p, b) => p.PauseOnFocusLoss = b);

    public static readonly SettingDef ShowFrameRate = Toggle("show_frame_rate", "game", "Show frame rate", false,
        p => p.ShowFrameRate, (p, b) => p.ShowFrameRate = b);

    public static readonly SettingDef ShowHints = Toggle("show_hints", "game", "Show hints", true, p => p.ShowHints, (p, b) => p.ShowHints = b);

    public static readonly SettingDef ShowObjective = Toggle("show_objective", "game", "Show objective", true,
        p => p.ShowObjective, (p, b) => p.ShowObjective = b);

    public static readonly SettingDef Captions = Toggle("captions", "game", "Captions for sounds", false, p => p.Captions, (p, b) => p.Captions = b);

    public static readonly SettingDef Ghosts = Toggle("ghosts", "game", "Ghost of your best run", true, p => p.ShowGhost, (p, b) => p.ShowGhost = b);

    /// <summary>Set once the controls card has been shown on a first start.</summary>
    public static readonly SettingDef ControlsSeen = new()
    {
        Key = "controls_seen", Section = "game", Label = "Controls card seen", Kind = PreferenceKind.Toggle, Hidden = true,
        Get = p => F(p.ControlsSeen), Set = (p, v) => p.ControlsSeen = v > 0.5f,
    };

    public static readonly SettingDef[] All =
    [
        MouseSensitivity, InvertY, PadSensitivity, RideWhereYouLook, RunMode, AimAssist, Rumble,
        FullScreen, VSync, FrameCap, FieldOfView, Shadows, RenderScale, ViewDistance, InterfaceScale,
        ColourVision, CameraShake, CameraSway, SpeedWidening,
        MasterVolume, EffectsVolume, AmbienceVolume, MusicVolume, InterfaceVolume, MonoAudio, MuteOnFocusLoss,
        PauseOnFocusLoss, ShowFrameRate, ShowHints, ShowObjective, Captions, Ghosts, ControlsSeen,
    ];

    private static readonly Dictionary<string, SettingDef> ByKey = All.ToDictionary(d => d.Key, StringComparer.OrdinalIgnoreCase);

    public static SettingDef? Find(string key) => ByKey.GetValueOrDefault(key);

    private static SettingDef Share(string key, string label, Func<Preferences, float> get, Action<Preferences, float> set) => new()
    {
        Key = key, Section = "display", Label = label, Kind = PreferenceKind.Slider, Get = get, Set = set, Default = 1f, Min = 0f, Max = 1f,
        Step = 0.1f, Text = (v, c) => v <= 0f ? "Off" : Percent(v, c),
    };

    private static SettingDef Volume(string key, string label, Func<Preferences, float> get, Action<Preferences, float> set,
        Action<Runtime, Preferences>? apply = null) => new()
    {
        Key = key, Section = "audio", Label = label, Kind = PreferenceKind.Slider, Get = get, Set = set, Default = 1f, Min = 0f, Max = 1f,
        Step = 0.05f, Text = Percent, Apply = apply, Audible = true,
    };

    private static SettingDef Toggle(string key, string section, string label, bool on, Func<Preferences, bool> get, Action<Preferences, bool> set) => new()
    {
        Key = key, Section = section, Label = label, Kind = PreferenceKind.Toggle, Default = F(on), Get = p => F(get(p)), Set = (p, v) => set(p, v > 0.5f),
    };
}
