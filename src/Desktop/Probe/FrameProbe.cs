using System.Diagnostics;
using System.Globalization;
using Mirelo.Desktop.Render;
using Mirelo.Desktop.Ui;
using Mirelo.Engine;
using Raylib_cs;

namespace Mirelo.Desktop.Probe;

/// <summary>
/// What the host loop tells about its frames and what it is asked to keep of them, so the loop itself reads
/// as input, frame, present: the phases' timings and the F2 panel's frame times, the bench's counters
/// (--bench-fps), the screenshot requests (--screenshot on the last frame, F12, the tools' captures), the
/// first frame's log line and the crash test. The loop calls it twice a frame: <see cref="Drawn"/> before
/// the frame is presented (a screenshot reads the drawn buffer) and <see cref="Shown"/> after.
/// </summary>
internal sealed class FrameProbe
{
    /// <summary>This frame's phases; the loop and its draw callbacks stamp them as they pass.</summary>
    public FramePhases Phases;

    private readonly DesktopOptions options;
    private readonly Log log;
    private readonly DebugOverlay overlay;
    private readonly Stopwatch clock;
    private readonly string screenshotFolder;
    private readonly BenchCounter bench = new();

    // A developer's way to try the crash path: MIRELO_CRASH=main or worker fails that thread at frame 30.
    private readonly string? crashTest = Environment.GetEnvironmentVariable("MIRELO_CRASH");
    private bool screenshotRequested;
    private string? pendingCapture;

    public FrameProbe(DesktopOptions options, Log log, DebugOverlay overlay, Stopwatch clock, string dataFolder)
    {
        this.options = options;
        this.log = log;
        this.overlay = overlay;
        this.clock = clock;
        screenshotFolder = Path.Combine(dataFolder, "screenshots");
    }

    /// <summary>A screenshot couldn't be written: the run ends with code 1.</summary>
    public bool ScreenshotFailed { get; private set; }

    /// <summary>F12: the next drawn frame goes to the data folder's screenshots, and the player is told.</summary>
    public void RequestScreenshot() => screenshotRequested = true;

    /// <summary>The next drawn frame goes to path (the tools' capture).</summary>
    public void Capture(string path) => pendingCapture = path;

    /// <summary>The frame is drawn and not yet presented: its frame time is noted and the screenshots asked for are taken.</summary>
    public void Drawn(float dt, bool final)
    {
        overlay.RecordFrame(dt);
        Rlgl.DrawRenderBatchActive();
        if (final && options.Screenshot != null)
        {
            Save(options.Screenshot, notify: false);
        }
        if (screenshotRequested)
        {
            screenshotRequested = false;
            Save(Path.Combine(screenshotFolder, "mirelo-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png"),
                notify: true);
        }
        if (pendingCapture != null)
        {
            Save(pendingCapture, notify: false);
            pendingCapture = null;
        }
    }

    /// <summary>The frame is presented (or handed to the rasteriser): its figures go to the bench's counters.</summary>
    public void Shown(Runtime game, int frame, float dt, in RenderStats stats, float renderScale)
    {
        if (frame == 30 && crashTest != null)
        {
            CrashTest(crashTest);
        }
        if (frame == 1)
        {
            var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
            log.Info($"first frame after {since.TotalMilliseconds:0} ms");
        }
        Phases.Allocated = GC.GetAllocatedBytesForCurrentThread();
        bench.RenderScale = renderScale;
        bench.Frame(frame, dt, stats, Phases, game.Scenes.Loaded.Count);
        if (options.BenchFps)
        {
            bench.CompareEstimate(frame, game, stats);
        }
    }

    /// <summary>The run is over: with --bench-fps, its figures are printed.</summary>
    public void Finish(int frames)
    {
        if (options.BenchFps)
        {
            bench.Print("renderer", frames);
            bench.PrintSlowest("renderer");
        }
    }

    private static void CrashTest(string where)
    {
        if (where == "worker")
        {
            new Thread(() => throw new InvalidOperationException("MIRELO_CRASH: a worker thread fails on purpose")) { Name = "crash test" }.Start();
        }
        else
        {
            throw new InvalidOperationException("MIRELO_CRASH: the main thread fails on purpose");
        }
    }

    private void Save(string path, bool notify)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (!ok)
            {
                log.Error($"screenshot: couldn't write {full}");
                ScreenshotFailed = true;
                return;
            }
            log.Info($"screenshot saved to {full}");
            if (notify)
            {
                overlay.Notify("Screenshot saved to " + full, clock.Elapsed.TotalSeconds);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"screenshot: couldn't write {path}: {e.Message}");
            ScreenshotFailed = true;
        }
    }
}
