using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;

namespace Mirelo.Engine;

/// <summary>
/// The file stores the member name in lower case, not its number, so members can be reordered, but
/// renaming one makes lines already saved with the old name unreadable.
/// </summary>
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

    /// <summary>
    /// Weak keys: an entry doesn't keep its Runtime alive, and the preferences can be collected
    /// along with it.
    /// </summary>
    private static readonly ConditionalWeakTable<Runtime, Preferences> PerRuntime = new();

    private readonly string? path;
    private readonly Log? log;
    private SaveStatus? status;
    private bool unsaved;

    public Preferences(InputBindings? bindings = null, string? path = null, Log? log = null)
    {
        Bindings = bindings ?? new InputBindings();
        this.path = path;
        this.log = log;
        foreach (var d in PlayerSettings.All)
        {
            d.Set(this, d.Default);
        }
    }

    // ---- controls ----
    public InputBindings Bindings { get; }

    public float MouseSensitivity { get; set; }

    public bool InvertY { get; set; }

    public float PadSensitivity { get; set; }

    /// <summary>On horseback, forward heads the horse where the camera looks (else the keys steer it alone).</summary>
    public bool RideWhereYouLook { get; set; }
    public bool RunToggles { get; set; }

    public float Rumble { get; set; }

    public bool AimAssist { get; set; }

    // ---- display ----
    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;

    public bool FullScreen { get; set; }

    public bool VSync { get; set; }

    /// <summary>Frames per second at most; 0 is no cap.</summary>
    public int FrameCap { get; set; }

    public float FieldOfView { get; set; }

    public ShadowQuality Shadows { get; set; }

    /// <summary>Percent of the window's resolution the 3D picture is drawn at; 0 follows the frame time.</summary>
    public int RenderScale { get; set; }

    /// <summary>How far the camera sees, in metres; the machine's own limit still caps it.</summary>
    public float ViewDistance { get; set; }

    public float InterfaceScale { get; set; }

    public ColorVision ColorVision { get; set; }

    public float CameraShake { get; set; }

    public float CameraSway { get; set; }

    public float SpeedWidening { get; set; }

    // ---- audio ----
    public float MasterVolume { get; set; }

    public float EffectsVolume { get; set; }

    public float AmbienceVolume { get; set; }

    public float MusicVolume { get; set; }

    public float InterfaceVolume { get; set; }

    public bool MonoAudio { get; set; }

    public bool MuteOnFocusLoss { get; set; }

    // ---- game ----
    public bool PauseOnFocusLoss { get; set; }

    public bool ShowFrameRate { get; set; }

    public bool ShowHints { get; set; }

    public bool ShowObjective { get; set; }

    public bool Captions { get; set; }

    /// <summary>A mission run shows the ghost of the best run made the same way.</summary>
    public bool ShowGhost { get; set; }

    /// <summary>Set once the controls overlay has been shown on a first start.</summary>
    public bool ControlsSeen { get; set; }

    /// <summary>Bumped on every <see cref="Changed"/>, so views that mirror a value know to refresh.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Setters don't bump the version, so call this after a change or a group of changes.
    /// </summary>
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
        input.RunToggles = RunToggles;
    }

    public static Preferences Load(string path, Log log, InputBindings? bindings = null)
    {
        var p = new Preferences(bindings, path, log);
        string text;
        try
        {
            // A first start without a file is normal, so it logs as information; an existing file
            // that can't be read goes to the error branch below. Both return the untouched
            // defaults.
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
        // Parse gathers every bad name first, which is what keeps a file with many faults to a
        // single log line.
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
        // Key lines are held back until the whole file is read, since whether a key is free
        // depends on the other lines. Naming an action twice keeps its first position but takes
        // the later keys.
        var bound = new OrderedDictionary<GameAction, Key[]>();
        foreach (var raw in text.Split('\n'))
        {
            // Trimming also removes the '\r' that Windows line endings leave after the split on
            // '\n'.
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#' || line[0] == ';' || line[0] == '[')
            {
                continue;
            }
            int eq = line.IndexOf('=');
            // Catches both a line without '=' (-1) and one with nothing before it (0). In "vsync =
            // off" the index is 6, giving "vsync" and "off" after trimming.
            if (eq <= 0)
            {
                bad.Add(line.Length > 24 ? line[..24] + "…" : line);
                continue;
            }
            var name = line[..eq].Trim();
            var value = line[(eq + 1)..].Trim();
            if (name.StartsWith("key.", StringComparison.OrdinalIgnoreCase))
            {
                // None and Count are real enum names that would parse, so the range test shuts
                // them out; they mark the ends of the list and aren't bindable actions.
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
            unsaved = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!unsaved)
            {
                log?.Error($"preferences: couldn't save {path}: {e.Message}"); // once: it is tried again every few seconds
            }
            status?.Report(FileName, false);
            unsaved = true;
            return false;
        }
    }

    /// <summary>Tries a failed save again (the host calls this now and then), so the mark that says it will retry tells the truth.</summary>
    public void RetryIfUnsaved()
    {
        if (unsaved)
        {
            Save();
        }
    }

    public string Write()
    {
        var c = CultureInfo.InvariantCulture;
        var b = new StringBuilder();
        b.AppendLine("# Mirelo 3 preferences. Edit freely: a value that can't be read goes back to its default.");
        foreach (var section in Sections)
        {
            b.Append('[').Append(section).AppendLine("]");
            if (section == "display")
            {
                b.AppendLine(c, $"resolution = {Width}x{Height}");
            }
            foreach (var d in PlayerSettings.All)
            {
                if (d.Section == section)
                {
                    b.Append(d.Key).Append(" = ").AppendLine(d.FileText(d.Get(this)));
                }
            }
            if (section == "controls")
            {
                for (int a = 1; a < (int)GameAction.Count; a++)
                {
                    var action = (GameAction)a;
                    b.AppendLine(c, $"key.{action} = {Bindings.Get(action, 0)}, {Bindings.Get(action, 1)}, {Bindings.Get(action, 2)}");
                }
            }
        }
        return b.ToString();
    }

    private static readonly string[] Sections = ["controls", "display", "audio", "game"];

    private bool Set(string name, string v)
    {
        if (name.Equals("resolution", StringComparison.OrdinalIgnoreCase))
        {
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
        }
        if (PlayerSettings.Find(name) is not { } d || !d.TryRead(v, out float value))
        {
            return false;
        }
        d.Set(this, value);
        return true;
    }

    /// <summary>
    /// Binds what the file names on a clean slate, then gives every action the file left out its default
    /// where that key is still free; a file whose keys collide keeps the first user and reports the rest.
    /// </summary>
    private void ApplyBindings(OrderedDictionary<GameAction, Key[]> bound, List<string> bad)
    {
        // Without any valid key line the bindings stay as they were handed in, instead of being
        // cleared and rebuilt.
        if (bound.Count == 0)
        {
            return;
        }
        var b = Bindings;
        // Everything is unbound first; otherwise a file that swaps two actions' keys would collide
        // with the bindings still in place.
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
                // A refused slot is emptied, so the pass below can offer it the default.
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
            // An action the file set without conflict is left alone, so an explicit None stays
            // unbound. Omitted and refused actions get defaults in their empty slots only; the
            // result of TryBind is ignored there, since a default key already claimed isn't an
            // error in the file.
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

    /// <summary>
    /// Succeeds only if every slot is valid; on false the array may be partly filled and must not
    /// be used.
    /// </summary>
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
            // Count is a defined member, so it needs its own test, and the first-character tests
            // stop numeric text from passing as a key.
            if (!Enum.TryParse<Key>(t, true, out var k) || !Enum.IsDefined(k) || k == Key.Count || char.IsDigit(t[0]) || t[0] == '-')
            {
                return false;
            }
            // Pad keys belong in the pad slot and other keys outside it; the comparison refuses a
            // mismatch either way, while None fits anywhere.
            if (k != Key.None && InputBindings.IsPadKey(k) != (i == InputBindings.PadSlot))
            {
                return false;
            }
            keys[i] = k;
        }
        return true;
    }
}
