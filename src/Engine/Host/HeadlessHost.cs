namespace Mirelo.Engine;

/// <summary>
/// Runs the engine without a window, for tests and benchmarks: build scenes, step frames with a chosen
/// frame time, hold keys and axes, press on-screen buttons by their operation, read the log.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly HashSet<Key> held = new();
    private readonly Dictionary<string, float> axes = new(StringComparer.Ordinal);
    private readonly string? ownDirectory;

    /// <param name="dataDirectory">Where settings and saves go; a fresh temporary folder if null (removed on dispose).</param>
    /// <param name="extras">The run's options for the packages and the game (see <see cref="RuntimeOptions.Extras"/>).</param>
    /// <param name="saveSlots">Keep the progress in save slots under the folder, as the desktop does, rather than in the folder itself.</param>
    public HeadlessHost(string? dataDirectory = null, int seed = 1, bool inMemorySettings = false, IReadOnlyList<object>? extras = null, bool saveSlots = false)
    {
        if (dataDirectory == null)
        {
            ownDirectory = dataDirectory = Path.Combine(Path.GetTempPath(), "mirelo3-test-" + Guid.NewGuid().ToString("N"));
        }
        DataDirectory = dataDirectory;
        Log = new Log { Keep = true };
        Files = new DataFiles(dataDirectory);
        Host = new RecordingHost();
        Audio = new SilentAudio();
        var slots = saveSlots ? SaveSlots.Open(Files, Log) : null;
        var settings = inMemorySettings ? StoredSettings.InMemory()
            : slots != null ? slots.OpenSettings(slots.Last)
            : StoredSettings.Open(Files.PathOf("settings.dat"), Log, Files.Status);
        Runtime = new Runtime(new RuntimeOptions
        {
            Log = Log,
            Settings = settings,
            Files = Files,
            Slots = slots,
            Slot = slots?.Last ?? 0,
            Host = Host,
            Audio = Audio,
            RandomSeed = seed,
            Extras = extras ?? [],
        });
    }

    public Runtime Runtime { get; }

    public Log Log { get; }

    public DataFiles Files { get; }

    public RecordingHost Host { get; }

    public SilentAudio Audio { get; }

    public string DataDirectory { get; }

    public StoredSettings Settings => Runtime.Settings;

    public SceneManager Scenes => Runtime.Scenes;

    public string ActiveScene => Runtime.Scenes.ActiveName;

    public float FrameTime { get; set; } = 1f / 60f;

    /// <summary>Records every frame stepped from now on, as the desktop does (tests of the replays).</summary>
    public Recorder? Recorder { get; set; }

    /// <summary>Registers a scene builder; the game's scene table normally does this.</summary>
    public HeadlessHost Register(string name, int buildIndex, Action<Scene> build)
    {
        Runtime.Scenes.Register(name, buildIndex, build);
        return this;
    }

    /// <summary>Loads a scene and runs the frame in which it starts.</summary>
    public HeadlessHost Start(string scene)
    {
        Runtime.Scenes.Load(scene);
        Step();
        return this;
    }

    /// <summary>Runs n frames of the given (or the default) frame time.</summary>
    public HeadlessHost Step(int frames = 1, float? seconds = null)
    {
        for (int i = 0; i < frames; i++)
        {
            var input = Runtime.Input;
            input.BeginFrame();
            foreach (var k in held)
            {
                input.SetKey(k, true);
            }
            foreach (var (name, v) in axes)
            {
                input.SetAxis(name, v);
            }
            // Axes set by a test stand for the stick; bound move keys add to them as on the desktop.
            input.SetMoveAxes(axes.GetValueOrDefault("Horizontal"), axes.GetValueOrDefault("Vertical"));
            float dt = seconds ?? FrameTime;
            Recorder?.Capture(Runtime, ref dt);
            Runtime.Frame(dt);
            Recorder?.Finish(Runtime);
            // A key tapped for one frame is let go before the next.
            foreach (var k in tapped)
            {
                held.Remove(k);
                input.SetKey(k, false);
            }
            tapped.Clear();
        }
        return this;
    }

    /// <summary>Steps frames until game time has advanced by at least the given seconds.</summary>
    public HeadlessHost StepSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameTime - 1e-4f);
        return Step(Math.Max(1, frames));
    }

    public HeadlessHost Hold(Key key)
    {
        held.Add(key);
        return this;
    }

    public HeadlessHost Release(Key key)
    {
        held.Remove(key);
        Runtime.Input.SetKey(key, false);
        return this;
    }

    /// <summary>Holds a key for the next frame only.</summary>
    public HeadlessHost Tap(Key key)
    {
        held.Add(key);
        tapped.Add(key);
        return this;
    }

    public HeadlessHost SetAxis(string name, float value)
    {
        axes[name] = value;
        return this;
    }

    /// <summary>
    /// Presses the visible on-screen button bound to the operation; it runs in the next frame's step 4.
    /// Throws if no such button is shown, as a player couldn't press it either.
    /// </summary>
    public HeadlessHost Press(string operation, Type? targetType = null)
    {
        var b = Runtime.Ui.FindButton(operation, targetType)
            ?? throw new InvalidOperationException($"No visible button is bound to {operation}.");
        Runtime.Ui.Press(b);
        return this;
    }

    public bool IsButtonShown(string operation) => Runtime.Ui.FindButton(operation) != null;

    public IEnumerable<string> LogTexts() => Log.Lines.Select(l => l.Text);

    public IEnumerable<string> Errors() => Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    /// <summary>Text of every immediate-mode command drawn in the last frame.</summary>
    public IEnumerable<string> DrawnTexts() => Runtime.Gui.Texts();

    public T? Find<T>()
        where T : Component => Runtime.FindObjectOfType<T>();

    public void Dispose()
    {
        Runtime.Dispose();
        if (ownDirectory != null)
        {
            try
            {
                Directory.Delete(ownDirectory, true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }

    private readonly HashSet<Key> tapped = new();
}
