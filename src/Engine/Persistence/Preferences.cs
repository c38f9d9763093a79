using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;

namespace Mirelo.Engine;

public enum ShadowQuality
{
    Off,
    Low,
    High,
}

/// <summary>
/// The player's own choices (keys, mouse, display, sound, hints), kept apart from the game's progress in a
/// plain "name = value" file the player can read and edit. A missing file, or any unreadable line, gives the
/// default for that value alone, with one log line per load; the file is replaced atomically on save.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "preferences.ini";

    /// <summary>Frame caps offered; 0 is none.</summary>
    public static readonly int[] FrameCaps = [30, 60, 120, 0];

    public const float MinFieldOfView = 50f;
    public const float MaxFieldOfView = 100f;
    public const float MinViewDistance = 150f;

    private static readonly ConditionalWeakTable<Runtime, Preferences> PerRuntime = new();

    private readonly string? path;
    private readonly Log? log;
    private SaveStatus? status;

    public Preferences(InputBindings? bindings = null, string? path = null, Log? log = null)
    {
        Bindings = bindings ?? new InputBindings();
        this.path = path;
        this.log = log;
    }

    // ---- controls ----
    public InputBindings Bindings { get; }

    public float MouseSensitivity { get; set; } = 1f;

    public bool InvertY { get; set; }

    public float PadSensitivity { get; set; } = 1f;

    // ---- display ----
    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;

    public bool FullScreen { get; set; }

    public bool VSync { get; set; } = true;

    /// <summary>Frames per second at most; 0 is no cap.</summary>
    public int FrameCap { get; set; }

    public float FieldOfView { get; set; } = 60f;

    public ShadowQuality Shadows { get; set; } = ShadowQuality.High;

    /// <summary>Resolution scales offered for the 3D picture, in percent of the window's; 0 is automatic.</summary>
    public static readonly int[] RenderScales = [0, 50, 67, 75, 85, 100];

    /// <summary>Percent of the window's resolution the 3D picture is drawn at; 0 follows the frame time.</summary>
    public int RenderScale { get; set; }

    /// <summary>How far the camera sees, in metres; the machine's own limit still caps it.</summary>
    public float ViewDistance { get; set; } = 2000f;

    public float InterfaceScale { get; set; } = 1f;

    // ---- audio ----
    public float MasterVolume { get; set; } = 1f;

    public float EffectsVolume { get; set; } = 1f;

    public float AmbienceVolume { get; set; } = 1f;

    public float MusicVolume { get; set; } = 1f;

    public bool MuteOnFocusLoss { get; set; } = true;

    // ---- game ----
    public bool PauseOnFocusLoss { get; set; } = true;

    public bool ShowFrameRate { get; set; }

    public bool ShowHints { get; set; } = true;

    public bool ShowObjective { get; set; } = true;

    /// <summary>Set once the controls overlay has been shown on a first start.</summary>
    public bool ControlsSeen { get; set; }

    /// <summary>Bumped on every <see cref="Changed"/>, so views that mirror a value know to refresh.</summary>
    public int Version { get; private set; }

    public void Changed() => Version++;

    /// <summary>
    /// The preferences of a running game, loaded from its data folder on first use; the key bindings are the
    /// runtime's own, so a change reaches every reader of input at once.
    /// </summary>
    public static Preferences Of(Runtime runtime)
    {
        if (PerRuntime.TryGetValue(runtime, out var p))
        {
            return p;
        }
        p = Load(runtime.Files.PathOf(FileName), runtime.Log, runtime.Input.Bindings);
        p.status = runtime.Files.Status;
        p.ApplyInput(runtime.Input);
        PerRuntime.AddOrUpdate(runtime, p);
        return p;
    }

    /// <summary>Copies the look settings to the input snapshot the host writes.</summary>
    public void ApplyInput(InputState input)
    {
        input.LookSensitivity = MouseSensitivity;
        input.PadLookSensitivity = PadSensitivity;
        input.InvertLookY = InvertY;
    }

    public static Preferences Load(string path, Log log, InputBindings? bindings = null)
    {
        var p = new Preferences(bindings, path, log);
        string text;
        try
        {
            if (!File.Exists(path))
            {
                log.Info($"preferences: no {Path.GetFileName(path)} yet; using the defaults");
                return p;
            }
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"preferences: couldn't read {path} ({e.Message}); using the defaults");
            return p;
        }
        var bad = p.Parse(text);
        if (bad.Count > 0)
        {
            log.Error($"preferences: unreadable value(s) for {string.Join(", ", bad)} in {path}; using the defaults for those");
        }
        return p;
    }

    /// <summary>Reads "name = value" lines; returns the names whose values were unreadable (defaults kept).</summary>
    internal List<string> Parse(string text)
    {
        var bad = new List<string>();
        var bound = new OrderedDictionary<GameAction, Key[]>();
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#' || line[0] == ';' || line[0] == '[')
            {
                continue;
            }
            int eq = line.IndexOf('=');
            if (eq <= 0)
            {
                bad.Add(line.Length > 24 ? line[..24] + "…" : line);
                continue;
            }
            var name = line[..eq].Trim();
            var value = line[(eq + 1)..].Trim();
            if (name.StartsWith("key.", StringComparison.OrdinalIgnoreCase))
            {
                if (!Enum.TryParse<GameAction>(name[4..], true, out var action) || action <= GameAction.None || action >= GameAction.Count
                    || !TryParseKeys(value, out var keys))
                {
                    bad.Add(name);
                }
                else
                {
                    bound[action] = keys;
                }
                continue;
            }
            if (!Set(name, value))
            {
                bad.Add(name);
            }
        }
        ApplyBindings(bound, bad);
        return bad;
    }

    /// <summary>Writes the file atomically: a crash mid-save leaves the old file whole.</summary>
    public bool Save()
    {
        if (path == null || status is { Saving: false })
        {
            return false;
        }
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            DurableFile.Replace(path, path + ".tmp", Encoding.UTF8.GetBytes(Write()));
            if (!string.IsNullOrEmpty(dir))
            {
                DurableFile.SyncDirectory(dir);
            }
            status?.Report(FileName, true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Error($"preferences: couldn't save {path}: {e.Message}");
            status?.Report(FileName, false);
            return false;
        }
    }

    public string Write()
    {
        var c = CultureInfo.InvariantCulture;
        var b = new StringBuilder();
        b.AppendLine("# Mirelo 3 preferences. Edit freely: a value that can't be read goes back to its default.");
        b.AppendLine("[controls]");
        b.AppendLine(c, $"mouse_sensitivity = {MouseSensitivity:0.##}");
        b.AppendLine(c, $"invert_y = {Bool(InvertY)}");
        b.AppendLine(c, $"pad_sensitivity = {PadSensitivity:0.##}");
        for (int a = 1; a < (int)GameAction.Count; a++)
        {
            var action = (GameAction)a;
            b.AppendLine(c, $"key.{action} = {Bindings.Get(action, 0)}, {Bindings.Get(action, 1)}, {Bindings.Get(action, 2)}");
        }
        b.AppendLine("[display]");
        b.AppendLine(c, $"resolution = {Width}x{Height}");
        b.AppendLine(c, $"full_screen = {Bool(FullScreen)}");
        b.AppendLine(c, $"vsync = {Bool(VSync)}");
        b.AppendLine(c, $"frame_cap = {FrameCap}");
        b.AppendLine(c, $"field_of_view = {FieldOfView:0.#}");
        b.AppendLine(c, $"shadows = {Shadows.ToString().ToLowerInvariant()}");
        b.AppendLine(c, $"render_scale = {(RenderScale == 0 ? "auto" : RenderScale.ToString(c))}");
        b.AppendLine(c, $"view_distance = {ViewDistance:0}");
        b.AppendLine(c, $"interface_scale = {InterfaceScale:0.##}");
        b.AppendLine("[audio]");
        b.AppendLine(c, $"master_volume = {MasterVolume:0.##}");
        b.AppendLine(c, $"effects_volume = {EffectsVolume:0.##}");
        b.AppendLine(c, $"ambience_volume = {AmbienceVolume:0.##}");
        b.AppendLine(c, $"music_volume = {MusicVolume:0.##}");
        b.AppendLine(c, $"mute_on_focus_loss = {Bool(MuteOnFocusLoss)}");
        b.AppendLine("[game]");
        b.AppendLine(c, $"pause_on_focus_loss = {Bool(PauseOnFocusLoss)}");
        b.AppendLine(c, $"show_frame_rate = {Bool(ShowFrameRate)}");
        b.AppendLine(c, $"show_hints = {Bool(ShowHints)}");
        b.AppendLine(c, $"show_objective = {Bool(ShowObjective)}");
        b.AppendLine(c, $"controls_seen = {Bool(ControlsSeen)}");
        return b.ToString();
    }

    private bool Set(string name, string v)
    {
        switch (name.ToLowerInvariant())
        {
            case "mouse_sensitivity": return Float(v, 0.1f, 5f, x => MouseSensitivity = x);
            case "invert_y": return Flag(v, x => InvertY = x);
            case "pad_sensitivity": return Float(v, 0.1f, 5f, x => PadSensitivity = x);
            case "resolution":
                var parts = v.Split('x', 'X');
                if (parts.Length == 2 && int.TryParse(parts[0].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                    && int.TryParse(parts[1].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int h)
                    && w >= 320 && h >= 200 && w <= 16384 && h <= 16384)
                {
                    Width = w;
                    Height = h;
                    return true;
                }
                return false;
            case "full_screen": return Flag(v, x => FullScreen = x);
            case "vsync": return Flag(v, x => VSync = x);
            case "frame_cap": return Int(v, 0, 1000, x => FrameCap = x) && (Array.IndexOf(FrameCaps, FrameCap) >= 0 || Reset(() => FrameCap = 0));
            case "field_of_view": return Float(v, MinFieldOfView, MaxFieldOfView, x => FieldOfView = x);
            case "shadows":
                if (Enum.TryParse<ShadowQuality>(v, true, out var q) && Enum.IsDefined(q) && !char.IsDigit(v[0]))
                {
                    Shadows = q;
                    return true;
                }
                return false;
            case "render_scale":
                if (v.Equals("auto", StringComparison.OrdinalIgnoreCase))
                {
                    RenderScale = 0;
                    return true;
                }
                return Int(v, 50, 100, x => RenderScale = x) && (Array.IndexOf(RenderScales, RenderScale) >= 0 || Reset(() => RenderScale = 0));
            case "view_distance": return Float(v, MinViewDistance, 10000f, x => ViewDistance = x);
            case "interface_scale": return Float(v, 0.75f, 1.5f, x => InterfaceScale = x);
            case "master_volume": return Float(v, 0f, 1f, x => MasterVolume = x);
            case "effects_volume": return Float(v, 0f, 1f, x => EffectsVolume = x);
            case "ambience_volume": return Float(v, 0f, 1f, x => AmbienceVolume = x);
            case "music_volume": return Float(v, 0f, 1f, x => MusicVolume = x);
            case "mute_on_focus_loss": return Flag(v, x => MuteOnFocusLoss = x);
            case "pause_on_focus_loss": return Flag(v, x => PauseOnFocusLoss = x);
            case "show_frame_rate": return Flag(v, x => ShowFrameRate = x);
            case "show_hints": return Flag(v, x => ShowHints = x);
            case "show_objective": return Flag(v, x => ShowObjective = x);
            case "controls_seen": return Flag(v, x => ControlsSeen = x);
            default: return false;
        }
    }

    /// <summary>
    /// Binds what the file names on a clean slate, then gives every action the file left out its default
    /// where that key is still free; a file whose keys collide keeps the first user and reports the rest.
    /// </summary>
    private void ApplyBindings(OrderedDictionary<GameAction, Key[]> bound, List<string> bad)
    {
        if (bound.Count == 0)
        {
            return;
        }
        var b = Bindings;
        for (int a = 1; a < (int)GameAction.Count; a++)
        {
            for (int s = 0; s < InputBindings.Slots; s++)
            {
                b.TryBind((GameAction)a, s, Key.None);
            }
        }
        var refused = new List<GameAction>();
        // In the file's order, so the first line to claim a key keeps it.
        foreach (var (action, keys) in bound)
        {
            for (int s = 0; s < InputBindings.Slots; s++)
            {
                if (!b.TryBind(action, s, keys[s]))
                {
                    refused.Add(action);
                    b.TryBind(action, s, Key.None);
                }
            }
        }
        for (int a = 1; a < (int)GameAction.Count; a++)
        {
            var action = (GameAction)a;
            if (bound.ContainsKey(action) && !refused.Contains(action))
            {
                continue;
            }
            var d = InputBindings.Default(action);
            Key[] slots = [d.Main, d.Second, d.Pad];
            for (int s = 0; s < InputBindings.Slots; s++)
            {
                if (b.Get(action, s) == Key.None)
                {
                    b.TryBind(action, s, slots[s]);
                }
            }
        }
        foreach (var action in refused)
        {
            bad.Add("key." + action);
        }
    }

    private static bool TryParseKeys(string value, out Key[] keys)
    {
        keys = new Key[InputBindings.Slots];
        var parts = value.Split(',');
        if (parts.Length != InputBindings.Slots)
        {
            return false;
        }
        for (int i = 0; i < parts.Length; i++)
        {
            var t = parts[i].Trim();
            if (!Enum.TryParse<Key>(t, true, out var k) || !Enum.IsDefined(k) || k == Key.Count || char.IsDigit(t[0]) || t[0] == '-')
            {
                return false;
            }
            if (k != Key.None && InputBindings.IsPadKey(k) != (i == InputBindings.PadSlot))
            {
                return false;
            }
            keys[i] = k;
        }
        return true;
    }

    private static string Bool(bool b) => b ? "on" : "off";

    private static bool Reset(Action a)
    {
        a();
        return false;
    }

    private static bool Flag(string v, Action<bool> set)
    {
        switch (v.ToLowerInvariant())
        {
            case "on" or "true" or "yes" or "1":
                set(true);
                return true;
            case "off" or "false" or "no" or "0":
                set(false);
                return true;
            default:
                return false;
        }
    }

    private static bool Float(string v, float min, float max, Action<float> set)
    {
        if (float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f) && f >= min && f <= max)
        {
            set(f);
            return true;
        }
        return false;
    }

    private static bool Int(string v, int min, int max, Action<int> set)
    {
        if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) && i >= min && i <= max)
        {
            set(i);
            return true;
        }
        return false;
    }
}
