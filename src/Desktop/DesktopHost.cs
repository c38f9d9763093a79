using System.Diagnostics;
using System.Globalization;
using Mirelo.Desktop.Audio;
using Mirelo.Desktop.Probe;
using Mirelo.Desktop.Input;
using Mirelo.Desktop.Render;
using Mirelo.Desktop.Ui;
using Mirelo.Engine;
using Raylib_cs;

namespace Mirelo.Desktop;

/// <summary>
/// The desktop machine the game runs on: the Raylib window, its renderer, interface painter, sound and
/// input, and the real-time loop that feeds the engine one measured frame at a time. Everything runs on
/// the main thread; only the log and the settings writer have threads of their own.
/// </summary>
public sealed class DesktopHost : IHostServices, IDisposable
{
    public const string Title = "Mirelo 3";

    private readonly DesktopOptions options;
    private readonly LogFile? logFile;
    private readonly DataFolderLock? folderLock;
    private readonly DesktopInput input = new();
    private readonly DebugOverlay overlay = new();
    private readonly StatusMarks marks = new();
    private Preferences? preferences;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private RaylibAudio? audio;
    private WorldRenderer? renderer;
    private ScaledTarget? scaled;
    private ColorVisionFilter? colorFilter;
    private int frameCap;
    // Ticks the last frame spent waiting for the frame cap: not work, so the resolution scale leaves it out.
    private long capWaited;
    private UiPainter? painter;
    private Runtime? runtime;
    private Action? drawWorld;
    private Action? drawUi;
    private (int Width, int Height, bool FullScreen)? pendingResolution;
    private (int Width, int Height) windowedSize;
    private bool quitRequested;
    private bool windowOpen;
    // A drawn frame waiting to be shown at the start of the next frame's drawing.
    private bool frameUnshown;
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> unopened = new();
    private int exitCode;
    private readonly FrameProbe probe;
    // The session's seed, kept so a recording can start its replay from the same random numbers.
    private int seed => options.Seed;
    private ReplayInput? watching;
    private Recording? watched;
    // A frame of the replay to go to before the next one is shown (-1: none): a step back, or --last.
    private int seekTo = -1;
    private int watchSpeed = 1;
    private bool watchPaused;
    private int watchMismatch = -1;
    private int watchChecks;
    private bool watchEnded;
    private Recorder? recorder;
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> notices = new();

    private DesktopHost(DesktopOptions options, Log log, DataFiles files, LogFile? logFile, DataFolderLock? folderLock)
    {
        this.options = options;
        Log = log;
        Files = files;
        this.logFile = logFile;
        this.folderLock = folderLock;
        windowedSize = (options.Width, options.Height);
        probe = new FrameProbe(options, log, overlay, clock, files.Directory);
    }

    public Log Log { get; }

    public DataFiles Files { get; }

    public DesktopOptions Options => options;

    /// <summary>
    /// Opens the data folder (and takes its lock) and the log, then the window; the game is built on it next.
    /// A folder that can't be used, or that another game holds, is said on stderr and in the window, which
    /// offers to play without saving; null when the player quits there instead.
    /// </summary>
    public static DesktopHost? Open(DesktopOptions options)
    {
        var log = new Log { Echo = true, EchoInfo = options.Verbose };
        CrashReports.Install(log);
        var dir = options.DataDir ?? DataFiles.DefaultDirectory();
        var problem = DataFolderLock.Problem(dir);
        DataFolderLock? held = null;
        int holder = 0;
        if (problem == null)
        {
            held = DataFolderLock.TryTake(dir, out holder);
        }
        var logFile = problem == null && held != null ? LogFile.Attach(log, Path.GetFullPath(dir)) : null;
        log.Info($"{GameVersion.Title} on {GameVersion.System}");
        foreach (var e in options.Errors)
        {
            log.Error("command line: " + e);
        }
        if (problem == null && held != null)
        {
            var files = new DataFiles(dir);
            CrashReports.UseFolder(files.Directory, savingThere: true);
            log.Info($"{Title}: data in {files.Directory}");
            var host = new DesktopHost(options, log, files, logFile, held);
            if (CrashReports.TakeUnseen(files.Directory) is { } report)
            {
                host.marks.ShowCrashCard(report, 0);
            }
            host.OpenOrRelease();
            return host;
        }

        string title;
        string[] lines;
        string readFrom = dir;
        if (problem != null)
        {
            log.Error($"the data folder '{dir}' can't be used: {problem}. Progress can't be saved.");
            title = "Progress can't be saved";
            lines = [$"The data folder can't be used: {problem}.", FolderLine(dir), "", "You can play without saving (nothing you do will be kept),", "or quit and fix the folder (or name another with --data-dir)."];
            // A folder that exists but can't be written (a read-only disk) still gives its progress to play on with.
            readFrom = dir.Length > 0 && Directory.Exists(dir) ? dir : Path.Combine(Path.GetTempPath(), "mirelo3-unsaved");
        }
        else
        {
            log.Error($"the data folder {Path.GetFullPath(dir)} is in use by another {Title} (process {holder}).");
            title = "Mirelo 3 is already running";
            lines = [$"Another game (process {holder}) is using the data folder", FolderLine(dir), "", "Play here without saving (that game's progress stays as it is),", "or quit and go back to the other window."];
        }
        CrashReports.UseFolder(Path.GetTempPath(), savingThere: false);
        var unsaved = new DesktopHost(options, log, new DataFiles(readFrom, new SaveStatus(saving: false)), null, null);
        unsaved.OpenOrRelease();
        if (!StartPrompt.PlayWithoutSaving(options, log, title, lines))
        {
            log.Info($"{Title}: quit at the start");
            unsaved.Dispose();
            return null;
        }
        log.Info($"{Title}: playing without saving (reading {unsaved.Files.Directory})");
        return unsaved;
    }

    private void OpenOrRelease()
    {
        try
        {
            OpenWindow();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    private static string FolderLine(string dir)
    {
        try
        {
            return "  " + (dir.Length == 0 ? "(an empty name)" : Path.GetFullPath(dir));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or IOException)
        {
            return "  " + dir;
        }
    }

    /// <summary>The engine wired to this machine: its settings, files, audio and host services.</summary>
    public Runtime CreateRuntime()
    {
        // One sound device for the window's life: a replay stepping back builds its game again on it.
        audio ??= RaylibAudio.Open(Log, options.Mute);
        // Three progresses under the data folder; the game opens with the one played last.
        var slots = SaveSlots.Open(Files, Log);
        var settings = slots.OpenSettings(slots.Last);
        runtime = new Runtime(new RuntimeOptions
        {
            Log = Log,
            Settings = settings,
            Files = Files,
            Slots = slots,
            Slot = slots.Last,
            Host = this,
            Audio = audio,
            RandomSeed = seed,
            Extras =
            [
                new Mirelo.Packages.Ads.AdSettings { Mode = options.Ads },
                new ControlOptions { ForcedMode = options.ControlMode },
            ],
        });
        runtime.Scenes.MakeAheadOnWorkers = true;
        return runtime;
    }

    /// <summary>
    /// The player's saved display and look choices, where the command line didn't choose; a scripted run
    /// (--frames) doesn't stop for the first-start controls card.
    /// </summary>
    public void ApplyPreferences(Preferences p)
    {
        preferences = p;
        if (!options.DisplayGiven && (p.FullScreen || p.Width != options.Width || p.Height != options.Height))
        {
            if (p.FullScreen)
            {
                var (w, h) = DisplayResolution;
                SetResolution(w, h, true);
            }
            else
            {
                SetResolution(p.Width, p.Height, false);
            }
        }
        SetFrameLimits(options.VSync && p.VSync, options.BenchFps ? 0 : p.FrameCap);
        if (options.Frames > 0)
        {
            p.ControlsSeen = true;
        }
    }

    /// <summary>Runs frames until the window closes, the game quits, or --frames is reached. Returns the exit code;
    /// a failure of the game itself writes a crash report and ends the run with code 3, settings still flushed on dispose.</summary>
    public int Run(Runtime game)
    {
        try
        {
            return RunFrames(game);
        }
        catch (Exception e)
        {
            Log.Error($"the game failed: {e.GetType().Name}: {e.Message}");
            CrashReports.Write(e, "main thread");
            return 3;
        }
    }

    /// <summary>
    /// The loop: input, frame, present, then hold to the frame cap. The probe sees each frame drawn (for
    /// screenshots) and shown (for timings and the bench's counters).
    /// </summary>
    private int RunFrames(Runtime game)
    {
        StartFrames(game);
        long last = clock.ElapsedTicks;
        int frames = 0;
        bool closing = false;
        while (!Stopping(ref closing))
        {
            long now = clock.ElapsedTicks;
            float dt = frames == 0 ? 1f / 60f : (float)((now - last) / (double)Stopwatch.Frequency);
            last = now;
            if (!ReadInput(ref game, ref dt))
            {
                continue;
            }
            RunFrame(game, dt, frames++);
            bool final = closing || (options.Frames > 0 && frames >= options.Frames);
            probe.Drawn(dt, final);
            // A scene load waiting for the next update is shown at once: that update builds the scene, and
            // what this frame shows (a loading panel, the last look at the old scene) must be on screen meanwhile.
            Present(now: frames == 1 || final || game.Scenes.LoadPending);
            probe.Shown(game, frames, dt, renderer!.Stats, scaled!.Scale);
            Chores(game, frames);
            if (final)
            {
                break;
            }
            WaitForCap(now);
        }
        probe.Finish(frames);
        if (options.Record != null)
        {
            SaveReplay(options.Record, wait: true);
        }
        return exitCode == 0 && probe.ScreenshotFailed ? 1 : exitCode;
    }

    /// <summary>The first scene loading, the session's recording started, and what draws the frames.</summary>
    private void StartFrames(Runtime game)
    {
        runtime = game;
        var start = StartScene(game);
        game.Scenes.Load(start);
        if (watching == null)
        {
            StartRecording(game, start);
        }
        renderer = new WorldRenderer(Log);
        scaled = new ScaledTarget(options.BenchFps);
        colorFilter = new ColorVisionFilter(Log);
        painter = new UiPainter(Log);
        drawWorld = DrawWorld;
        drawUi = DrawUi;
    }

    /// <summary>
    /// True when the loop ends before this frame: a worker failed, or the window closed or the game quit.
    /// Closing with --screenshot but no --frames, one more frame is drawn (closing set) to have a picture to save.
    /// </summary>
    private bool Stopping(ref bool closing)
    {
        if (CrashReports.WorkerCrashed)
        {
            exitCode = 3;
            return true;
        }
        if (!closing && (Raylib.WindowShouldClose() || quitRequested))
        {
            if (options.Screenshot == null || options.Frames > 0)
            {
                return true;
            }
            closing = true;
        }
        return false;
    }

    /// <summary>
    /// The window's own keys, then the frame's input: the devices', or the watched replay's (which may build
    /// the game again, or have nothing to run this time round: false). Either is recorded.
    /// </summary>
    private bool ReadInput(ref Runtime game, ref float dt)
    {
        ApplyPendingResolution();
        if (watching != null)
        {
            HandleDesktopKeys(null);
            if (!WatchFrame(ref game, ref dt))
            {
                return false;
            }
        }
        else
        {
            input.Write(game.Input, this, dt);
            HandleDesktopKeys(game.Input);
        }
        recorder?.Capture(game, ref dt);
        return true;
    }

    /// <summary>One engine frame, drawn, with the recording's side of it: its checksum, the watched replay's check, the save key.</summary>
    private void RunFrame(Runtime game, float dt, int frame)
    {
        // The time spent waiting for the cap is not work: the resolution scale leaves it out.
        float work = dt - (float)(capWaited / (double)Stopwatch.Frequency);
        scaled!.Measure(work, frameCap > 0 ? 1f / frameCap : 1f / 60f, frame == 0 || game.Scenes.LoadPending);
        Raylib.BeginDrawing();
        probe.Phases.FrameStart = Stopwatch.GetTimestamp();
        game.Frame(dt, drawWorld, drawUi);
        recorder?.Finish(game);
        if (watching != null)
        {
            CheckWatched(game, watching.LastCheck);
        }
        if (recorder != null && game.Input.GetRawActionDown(GameAction.SaveReplay))
        {
            SaveReplay(null);
        }
    }

    /// <summary>
    /// Shows the frame now, or hands it to the rasteriser and shows it only once the next frame's update has
    /// run, just before its drawing (<see cref="DrawWorld"/>): in software GL the update then runs while the
    /// threads finish shading.
    /// </summary>
    private void Present(bool now)
    {
        if (now)
        {
            long start = Stopwatch.GetTimestamp();
            EndFrame();
            probe.Phases.Present = Stopwatch.GetTimestamp() - start;
            return;
        }
        Rlgl.DrawRenderBatchActive();
        GlFlush.Now();
        frameUnshown = true;
        Raylib.PollInputEvents();
    }

    /// <summary>What came in off the main thread (notices, unopened links), and a settings file that couldn't be written, tried again now and then.</summary>
    private void Chores(Runtime game, int frames)
    {
        while (notices.TryDequeue(out var notice))
        {
            overlay.Notify(notice, clock.Elapsed.TotalSeconds);
        }
        while (unopened.TryDequeue(out var url))
        {
            Log.Error($"no browser opened {url}");
            Mirelo.Packages.Hostos.HostSystem.Unopened(game, url);
        }
        if (frames % 120 == 0)
        {
            preferences?.RetryIfUnsaved();
        }
    }

    /// <summary>Plays this recording instead of reading the player's input (set before <see cref="Run"/>).</summary>
    public void Watch(Recording recording)
    {
        watched = recording;
        watching = new ReplayInput(recording);
        runtime?.Landings.Replay(ReplayInput.Landings(recording, out _));
        if (options.Last > 0f)
        {
            // An input-only recording plays from its own start: the part before the last stretch runs undrawn.
            seekTo = ReplayInput.StartOfLast(recording, options.Last);
        }
    }

    // Speeds on keys 1 to 4.
    private static readonly float[] WatchSpeeds = [0.25f, 1f, 2f, 4f];

    // The viewer's keys: quit, pause, back, forward, the four speeds, then the last 5 minutes.
    private static readonly KeyboardKey[] WatchKeyCodes =
        [KeyboardKey.Escape, KeyboardKey.Space, KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.One, KeyboardKey.Two, KeyboardKey.Three, KeyboardKey.Four,
            KeyboardKey.L];

    /// <summary>What L goes to: the last 5 minutes of the session, as a ring of them would have kept.</summary>
    private const double LastSeconds = 300;

    private readonly bool[] watchKeys = new bool[WatchKeyCodes.Length];

    /// <summary>
    /// One frame of a replay in the window: Space pauses, → steps a frame while paused and ← steps one back,
    /// 1–4 set the speed (×0.25, ×1, ×2, ×4; faster runs the extra frames undrawn), L goes to the last 5
    /// minutes, Escape quits. False: nothing to run this time round.
    /// </summary>
    private bool WatchFrame(ref Runtime game, ref float dt)
    {
        // A key pressed and let go between two polls shows only in the queue of presses: read both.
        Array.Clear(watchKeys);
        int code;
        while ((code = Raylib.GetKeyPressed()) != 0)
        {
            int k = Array.IndexOf(WatchKeyCodes, (KeyboardKey)code);
            if (k >= 0)
            {
                watchKeys[k] = true;
            }
        }
        for (int k = 0; k < WatchKeyCodes.Length; k++)
        {
            watchKeys[k] |= Raylib.IsKeyPressed(WatchKeyCodes[k]);
        }
        if (watchKeys[0])
        {
            quitRequested = true;
        }
        if (watchKeys[1])
        {
            watchPaused = !watchPaused;
        }
        if (watchPaused && watchKeys[2] && watching!.Frame > 1)
        {
            seekTo = watching.Frame - 1;
        }
        if (watchKeys[8])
        {
            seekTo = ReplayInput.StartOfLast(watched!, LastSeconds);
        }
        bool show = false;
        if (seekTo > 0)
        {
            Seek(ref game, seekTo);
            seekTo = -1;
            show = true;
        }
        var w = watching!;
        for (int k = 0; k < WatchSpeeds.Length; k++)
        {
            if (watchKeys[4 + k])
            {
                watchSpeed = k;
                overlay.Notify("Replay speed ×" + WatchSpeeds[k].ToString("0.##", CultureInfo.InvariantCulture), clock.Elapsed.TotalSeconds);
            }
        }
        bool step = show || (watchPaused && watchKeys[3]);
        if ((watchPaused && !step) || w.Done)
        {
            if (w.Done && !watchEnded)
            {
                // The end stays on screen until Escape (a scripted run ends by --frames before it).
                watchEnded = true;
                Log.Info(watchMismatch < 0
                    ? $"replay: {w.Frame} frames, {watchChecks} checksums, all match"
                    : $"replay: first mismatch at frame {watchMismatch}");
            }
            if (frameUnshown)
            {
                frameUnshown = false;
                Raylib.SwapScreenBuffer();
            }
            Raylib.PollInputEvents();
            Raylib.WaitTime(1.0 / 60.0);
            return false;
        }
        // Faster: the frames in between run undrawn, each checked as it goes.
        int extra = watchPaused ? 0 : (int)WatchSpeeds[watchSpeed] - 1;
        for (int i = 0; i < extra && !w.Done; i++)
        {
            if (w.Next(game.Input, null, out float skipped, out uint? c))
            {
                game.Frame(skipped);
                CheckWatched(game, c);
            }
        }
        if (!w.Next(game.Input, null, out dt, out _))
        {
            return false;
        }
        if (WatchSpeeds[watchSpeed] < 1f && !watchPaused)
        {
            Raylib.WaitTime(dt * (1f / WatchSpeeds[watchSpeed] - 1f));
        }
        return true;
    }

    private void CheckWatched(Runtime game, uint? check)
    {
        if (check is not uint expected)
        {
            return;
        }
        watchChecks++;
        if (StateHash.Of(game) != expected && watchMismatch < 0)
        {
            watchMismatch = watching!.Frame;
            Log.Error($"replay: first mismatch at frame {watchMismatch}");
        }
    }

    /// <summary>
    /// Gets the replay to just before the frame target, undrawn, so that frame is the next one shown. Going
    /// back means starting again: the game is built afresh from the recording's start (in this process, on
    /// this window) and the frames before it run without drawing, a few thousand a second.
    /// </summary>
    private void Seek(ref Runtime game, int target)
    {
        var recording = watched!;
        target = Math.Clamp(target, 1, recording.FrameCount);
        if (watching!.Frame >= target)
        {
            game = Rebuild(game, recording);
        }
        var w = watching!;
        var started = Stopwatch.GetTimestamp();
        int run = 0;
        while (w.Frame < target - 1 && w.Next(game.Input, null, out float dt, out uint? c))
        {
            game.Frame(dt);
            CheckWatched(game, c);
            if (++run % 240 == 0)
            {
                // The window stays answering while a long stretch runs.
                Raylib.PollInputEvents();
            }
        }
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"replay: at frame {w.Frame + 1} of {recording.FrameCount} ({run} frames run undrawn in {Stopwatch.GetElapsedTime(started).TotalSeconds:0.00} s)"));
        overlay.Notify(string.Create(CultureInfo.InvariantCulture, $"Replay frame {w.Frame + 1} of {recording.FrameCount}"), clock.Elapsed.TotalSeconds);
    }

    /// <summary>The replay's game built again as the recording started: its files, seed, scene and landings.</summary>
    private Runtime Rebuild(Runtime old, Recording recording)
    {
        old.Dispose();
        Mirelo.World.ReplayRunner.ClearProcessState();
        recording.Start.ResetFiles(Files.Directory);
        var game = CreateRuntime();
        preferences = Preferences.Of(game);
        Mirelo.World.SceneTable.RegisterAll(game.Scenes);
        game.Landings.Replay(ReplayInput.Landings(recording, out _));
        game.Scenes.Load(StartScene(game));
        watching = new ReplayInput(recording);
        watchChecks = 0;
        watchMismatch = -1;
        watchEnded = false;
        return game;
    }

    /// <summary>
    /// Every session is recorded in memory from its first frame (input changes only, a few KB a minute): the
    /// replay key saves it, and so do --record at the end and a crash report.
    /// </summary>
    private void StartRecording(Runtime game, string scene)
    {
        if (options.BenchFps)
        {
            return;
        }
        recorder = new Recorder(new RecordingStart
        {
            GameVersion = GameVersion.Text,
            Seed = seed,
            Scene = scene,
            Width = ScreenWidth,
            Height = ScreenHeight,
            Options = Mirelo.World.ReplayRunner.OptionsOf(options.Ads, options.ControlMode),
            Files = RecordingStart.ReadFiles(Files.Directory),
        });
        game.Landings.Record();
        var kept = recorder;
        // Failing mid-frame on the main thread, the frame that failed goes in too, so its replay fails the same way.
        CrashReports.KeepSession(() => Environment.CurrentManagedThreadId == CrashReports.MainThreadId ? kept.SnapshotWithFailedFrame() : kept.Snapshot());
    }

    /// <summary>Saves the session's recording: to path, or a new file in the data folder's replays; written off the main thread.</summary>
    public string? SaveReplay(string? path, bool wait = false)
    {
        if (recorder == null)
        {
            return null;
        }
        var recording = recorder.Snapshot();
        path ??= Path.Combine(Files.Directory, "replays",
            "mirelo-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + Recording.Extension);
        var log = Log;
        var task = Task.Run(() =>
        {
            try
            {
                recording.Save(path);
                log.Info($"replay: {recording.FrameCount} frames saved to {path}");
                notices.Enqueue("Replay saved to " + path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Error($"replay: couldn't save {path}: {e.Message}");
                notices.Enqueue("Couldn't save the replay: " + e.Message);
            }
        });
        if (wait)
        {
            task.Wait();
        }
        return path;
    }

    /// <summary>
    /// Holds the frame to the player's cap. Raylib would wait in EndDrawing, which this loop doesn't call (the
    /// swap is its own), so without this the cap did nothing.
    /// </summary>
    private void WaitForCap(long frameStart)
    {
        capWaited = 0;
        if (frameCap <= 0)
        {
            return;
        }
        long due = frameStart + (long)(Stopwatch.Frequency / (double)frameCap);
        long before = clock.ElapsedTicks;
        long left = due - before;
        if (left > 0)
        {
            Raylib.WaitTime(left / (double)Stopwatch.Frequency);
            capWaited = clock.ElapsedTicks - before;
        }
    }

    /// <summary>Ends a frame without Raylib's EndDrawing, whose built-in F12 would also drop a file in the working folder.</summary>
    internal static void EndFrame()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.SwapScreenBuffer();
        Raylib.PollInputEvents();
    }

    public void Dispose()
    {
        input.Release();
        // The game writes what play keeps (where the player stands) while its scenes still stand.
        runtime?.AnnounceQuit();
        // The runtime goes first: its settings are flushed to disk before the window closes.
        runtime?.Dispose();
        folderLock?.Dispose();
        renderer?.Dispose();
        scaled?.Dispose();
        colorFilter?.Dispose();
        painter?.Dispose();
        audio?.Dispose();
        if (windowOpen)
        {
            Raylib.CloseWindow();
            windowOpen = false;
        }
        Log.Info($"{Title}: closed");
        logFile?.Dispose();
    }

    // ---- IHostServices ----

    public int ScreenWidth => windowOpen ? Raylib.GetScreenWidth() : options.Width;

    public int ScreenHeight => windowOpen ? Raylib.GetScreenHeight() : options.Height;

    public bool FullScreen => windowOpen && Raylib.IsWindowFullscreen();

    public (int Width, int Height) DisplayResolution
    {
        get
        {
            if (!windowOpen)
            {
                return (options.Width, options.Height);
            }
            int m = Raylib.GetCurrentMonitor();
            return (Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
        }
    }

    /// <summary>Applied at the start of the next frame, not in the middle of this one.</summary>
    public void SetResolution(int width, int height, bool fullScreen) =>
        pendingResolution = (Math.Max(64, width), Math.Max(64, height), fullScreen);

    /// <summary>False captures the pointer for looking (see <see cref="DesktopInput"/>).</summary>
    public bool CursorVisible { get; set; } = true;

    public int SystemMemoryMB => (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    public void Quit() => quitRequested = true;

    public bool OpenUrl(string url)
    {
        if (!UrlPolicy.IsWebAddress(url))
        {
            Log.Error($"refused to open '{url}': only http and https addresses are opened");
            return false;
        }
        try
        {
            var p = new Process { StartInfo = new ProcessStartInfo("xdg-open", url) { UseShellExecute = false }, EnableRaisingEvents = true };
            // The opener may start and then find no browser: its failure is told on the next frame.
            p.Exited += (_, _) =>
            {
                if (p.ExitCode != 0)
                {
                    unopened.Enqueue(url);
                }
                p.Dispose();
            };
            return p.Start();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error($"couldn't open {url}: {e.Message}");
            return false;
        }
    }

    public void SetClipboard(string text)
    {
        if (windowOpen)
        {
            Raylib.SetClipboardText(text);
        }
    }

    public IReadOnlyList<(int Width, int Height)> DisplayModes
    {
        get
        {
            // Raylib gives the monitor's current mode only: offer it and the common sizes that fit inside it.
            var (mw, mh) = DisplayResolution;
            var list = new List<(int, int)> { (mw, mh) };
            foreach (var m in CommonModes)
            {
                if (m.Item1 <= mw && m.Item2 <= mh && m != (mw, mh))
                {
                    list.Add(m);
                }
            }
            return list;
        }
    }

    private static readonly (int, int)[] CommonModes =
        [(3840, 2160), (2560, 1440), (1920, 1200), (1920, 1080), (1680, 1050), (1600, 900), (1440, 900), (1366, 768), (1280, 800), (1280, 720), (1024, 768)];

    public void SetFrameLimits(bool vsync, int frameCap)
    {
        if (!windowOpen)
        {
            return;
        }
        if (vsync)
        {
            Raylib.SetWindowState(ConfigFlags.VSyncHint);
        }
        else
        {
            Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        this.frameCap = Math.Max(0, frameCap);
    }

    public bool WindowFocused => !windowOpen || Raylib.IsWindowFocused();

    public void Rumble(float heavy, float light, float seconds)
    {
        if (windowOpen && Raylib.IsGamepadAvailable(0))
        {
            Raylib.SetGamepadVibration(0, heavy, light, seconds);
        }
    }

    public bool CaptureScreen(string path)
    {
        if (!windowOpen)
        {
            return false;
        }
        probe.Capture(path);
        return true;
    }

    /// <summary>Whether the pointer is over a visible panel or button (right-drag looking doesn't start there).</summary>
    internal bool PointerOverInterface => runtime?.Ui.PointerOverInterface ?? false;

    // ---- internals ----

    private void OpenWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (options.VSync)
        {
            flags |= ConfigFlags.VSyncHint;
        }
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, Title);
        windowOpen = Raylib.IsWindowReady();
        if (!windowOpen)
        {
            throw new NoWindowException("the window could not be opened (is there a display with OpenGL 3.3?)");
        }
        // Escape belongs to the game (pause menus), not to Raylib's close shortcut.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 200);
        if (options.FullScreen)
        {
            SetResolution(options.Width, options.Height, true);
            ApplyPendingResolution();
        }
        else if (FitToDisplay(options.Width, options.Height) is var fit && fit != (options.Width, options.Height))
        {
            var (mw, mh) = DisplayResolution;
            Log.Info($"--size {options.Width}x{options.Height} is larger than the display ({mw}x{mh}): the window is {fit.Width}x{fit.Height}");
            windowedSize = fit;
            ResizeWindow(fit.Width, fit.Height);
        }
    }

    /// <summary>A window size no larger than the display, its shape kept: past the screen's edge the interface's corners are lost.</summary>
    private (int Width, int Height) FitToDisplay(int width, int height)
    {
        var (mw, mh) = DisplayResolution;
        if (mw <= 0 || mh <= 0 || (width <= mw && height <= mh))
        {
            return (width, height);
        }
        float k = MathF.Min((float)mw / width, (float)mh / height);
        return (Math.Max(320, (int)(width * k)), Math.Max(200, (int)(height * k)));
    }

    /// <summary>Resizes the window to a size that fits the display and centres it there.</summary>
    private void ResizeWindow(int width, int height)
    {
        var (w, h) = FitToDisplay(width, height);
        Raylib.SetWindowSize(w, h);
        var (mw, mh) = DisplayResolution;
        int m = Raylib.GetCurrentMonitor();
        var origin = Raylib.GetMonitorPosition(m);
        Raylib.SetWindowPosition((int)origin.X + Math.Max(0, (mw - w) / 2), (int)origin.Y + Math.Max(0, (mh - h) / 2));
    }

    private string StartScene(Runtime game)
    {
        var fallback = game.Scenes.IsRegistered("ToMenu") ? "ToMenu" : "Demo";
        if (options.Scene == null)
        {
            return fallback;
        }
        if (game.Scenes.IsRegistered(options.Scene))
        {
            return options.Scene;
        }
        Log.Error($"--scene: no scene named '{options.Scene}'; starting in '{fallback}'");
        return fallback;
    }

    private void ApplyPendingResolution()
    {
        if (pendingResolution is not { } r)
        {
            return;
        }
        pendingResolution = null;
        bool isFull = Raylib.IsWindowFullscreen();
        if (r.FullScreen && !isFull)
        {
            windowedSize = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            int m = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
            Raylib.ToggleFullscreen();
        }
        else if (!r.FullScreen && isFull)
        {
            Raylib.ToggleFullscreen();
            ResizeWindow(r.Width > 0 ? r.Width : windowedSize.Width, r.Height > 0 ? r.Height : windowedSize.Height);
        }
        else if (!r.FullScreen && FitToDisplay(r.Width, r.Height) != (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()))
        {
            // Games often ask for the size they already have (settings screens every frame): only a change resizes.
            ResizeWindow(r.Width, r.Height);
        }
    }

    /// <summary>
    /// The window's own keys, from the frame's input where there is one: it counts a key pressed and let go
    /// between two polls, which Raylib's pressed state misses (a quick F12 took no picture).
    /// </summary>
    private void HandleDesktopKeys(InputState? frame)
    {
        // F3 is the game's own frame-rate label; the renderer's statistics sit on F2.
        if (frame?.GetRawKeyDown(Key.F2) ?? Raylib.IsKeyPressed(KeyboardKey.F2))
        {
            overlay.Visible = !overlay.Visible;
        }
        if (frame?.GetRawKeyDown(Key.F12) ?? Raylib.IsKeyPressed(KeyboardKey.F12))
        {
            probe.RequestScreenshot();
        }
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (alt && Raylib.IsKeyPressed(KeyboardKey.Enter))
        {
            SetResolution(windowedSize.Width, windowedSize.Height, !Raylib.IsWindowFullscreen());
        }
    }

    private void DrawWorld()
    {
        long start = Stopwatch.GetTimestamp();
        probe.Phases.Update = start - probe.Phases.FrameStart;
        if (frameUnshown)
        {
            frameUnshown = false;
            Raylib.SwapScreenBuffer();
            long shown = Stopwatch.GetTimestamp();
            probe.Phases.Present = shown - start;
            start = shown;
        }
        colorFilter!.Begin(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        scaled!.Draw(renderer!, runtime!, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), Raylib.GetScreenWidth(), Raylib.GetScreenHeight(),
            colorFilter.Target);
        probe.Phases.World = Stopwatch.GetTimestamp() - start;
    }

    private void DrawUi()
    {
        long start = Stopwatch.GetTimestamp();
        // The statistics panel goes under the ads (made once: no delegate per frame).
        painter!.Paint(runtime!, drawOverlay ??= DrawOverlay);
        // Flushed here so the interface's share is counted apart from presenting the frame.
        Rlgl.DrawRenderBatchActive();
        colorFilter!.End(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        probe.Phases.Interface = Stopwatch.GetTimestamp() - start;
    }

    private Action? drawOverlay;

    private void DrawOverlay()
    {
        double now = clock.Elapsed.TotalSeconds;
        marks.Draw(painter!.Fonts, Files.Status, ScreenWidth, ScreenHeight, now, runtime!.Ui.Scale);
        overlay.Draw(painter.Fonts, renderer!.Stats, runtime.Scenes.ActiveName, ScreenWidth, ScreenHeight, now,
            runtime.Ui.Scale, scaled?.Scale ?? 1f);
    }
}

/// <summary>No window could be opened: the machine's fault, said plainly, not a crash.</summary>
public sealed class NoWindowException(string message) : Exception(message);
