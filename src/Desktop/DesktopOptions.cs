using System.Globalization;
using Mirelo.Packages.Ads;

namespace Mirelo.Desktop;

/// <summary>The command line of the desktop build. Parsing never throws: bad values become errors to report.</summary>
public sealed class DesktopOptions
{
    /// <summary>Every flag, one line each (what --help prints).</summary>
    public const string Usage =
        "usage: mirelo3 [options]\n" +
        "  --scene NAME          start in a scene: ToMenu (the default), ToIsland1, City, ToHome1, Demo\n" +
        "  --size WxH            window size, e.g. 1600x900 (wins over the size chosen in Settings)\n" +
        "  --fullscreen          start in full screen\n" +
        "  --mute                no sound\n" +
        "  --verbose             print every log line on the console, not only warnings and errors\n" +
        "  --data-dir DIR        keep settings, saves, the log and crash reports in DIR\n" +
        "  --ads on|off|fail     the simulated ads: shown, never shown, or always failing to load\n" +
        "  --control 1|2         1 keyboard and mouse, 2 on-screen sticks\n" +
        "  --frames N            quit after N frames\n" +
        "  --screenshot PATH     save the last frame as a PNG (with --frames, or when the window closes)\n" +
        "  --no-vsync            don't wait for the display between frames\n" +
        "  --bench-fps           print frame rate, draw calls and triangles on quitting (no vsync)\n" +
        "  --record FILE         record the whole session into FILE (a .mreplay) when it ends\n" +
        "  --replay FILE         play a recording back (with --headless: no window, checks only)\n" +
        "  --headless            with --replay: as fast as it goes, one line per mismatch, exit 3 on one\n" +
        "  --last SECONDS        with --replay: start at the last SECONDS of the recording (300: its last 5 minutes)\n" +
        "  --version             print the version and quit\n" +
        "  -h, --help            print this and quit\n" +
        "The data folder is otherwise $MIRELO_DATA_DIR, or this system's own place for it.";

    /// <summary>Scene to start in; null for the default.</summary>
    public string? Scene { get; private set; }

    /// <summary>Quit after this many frames; 0 runs until the window closes.</summary>
    public int Frames { get; private set; }

    /// <summary>Where to save the last frame as PNG, or null.</summary>
    public string? Screenshot { get; private set; }

    /// <summary>Record the whole session into this file at its end.</summary>
    public string? Record { get; private set; }

    /// <summary>Play this recording back instead of playing.</summary>
    public string? Replay { get; private set; }

    /// <summary>With <see cref="Replay"/> in the window: start this many seconds before its end (0: at its start).</summary>
    public float Last { get; private set; }

    /// <summary>With <see cref="Replay"/>: no window, as fast as it goes.</summary>
    public bool Headless { get; private set; }

    /// <summary>The random seed of the session; a replay's own, else the clock's.</summary>
    public int Seed { get; private set; } = Environment.TickCount;

    /// <summary>Plays a recording in the window: its files in a folder of their own, its scene, size, options and seed.</summary>
    public void UseRecording(Mirelo.Engine.RecordingStart start, string dataDir)
    {
        DataDir = dataDir;
        Scene = start.Scene;
        Width = start.Width;
        Height = start.Height;
        DisplayGiven = true;
        Seed = start.Seed;
        Record = null;
        if (AdSettings.TryParseMode(start.Options.GetValueOrDefault("ads") ?? "on", out var mode))
        {
            Ads = mode;
        }
        if (int.TryParse(start.Options.GetValueOrDefault("control"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int control))
        {
            ControlMode = control;
        }
    }

    public int Width { get; private set; } = 1280;

    public int Height { get; private set; } = 720;

    public bool FullScreen { get; private set; }

    /// <summary>Whether --size or --fullscreen was given: they win over the player's saved display choice.</summary>
    public bool DisplayGiven { get; private set; }

    public bool Mute { get; private set; }

    /// <summary>Every log line on the console; otherwise only warnings and errors (the log file has them all).</summary>
    public bool Verbose { get; private set; }

    /// <summary>Data folder; null for <see cref="Engine.DataFiles.DefaultDirectory()"/>.</summary>
    public string? DataDir { get; private set; }

    /// <summary>How the simulated ad network behaves this run.</summary>
    public AdMode Ads { get; private set; } = AdMode.On;

    /// <summary>Control mode: 1 keyboard and mouse, 2 on-screen sticks; 0 keeps the stored or default one.</summary>
    public int ControlMode { get; private set; }

    public bool VSync { get; private set; } = true;

    /// <summary>Print frame rate, draw calls and triangles when quitting, for the render benchmark.</summary>
    public bool BenchFps { get; private set; }

    public bool ShowHelp { get; private set; }

    public bool ShowVersion { get; private set; }

    public List<string> Errors { get; } = new();

    /// <summary>Errors that stop the start: going on would use something the player didn't ask for (their real data folder).</summary>
    public List<string> FatalErrors { get; } = new();

    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Value()
            {
                if (i + 1 < args.Count)
                {
                    return args[++i];
                }
                o.Errors.Add($"{a} needs a value");
                return null;
            }
            switch (a)
            {
                case "--scene":
                    o.Scene = Value();
                    break;
                case "--record":
                    o.Record = Value();
                    break;
                case "--replay":
                    o.Replay = Value();
                    break;
                case "--headless":
                    o.Headless = true;
                    break;
                case "--last":
                    if (Value() is { } last)
                    {
                        if (float.TryParse(last, NumberStyles.Float, CultureInfo.InvariantCulture, out float seconds) && seconds > 0f)
                        {
                            o.Last = seconds;
                        }
                        else
                        {
                            o.Errors.Add($"--last wants a positive number of seconds, not '{last}'");
                        }
                    }
                    break;
                case "--frames":
                    if (Value() is { } f)
                    {
                        if (int.TryParse(f, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0)
                        {
                            o.Frames = n;
                        }
                        else
                        {
                            o.Errors.Add($"--frames wants a positive whole number, not '{f}'");
                        }
                    }
                    break;
                case "--screenshot":
                    o.Screenshot = Value();
                    break;
                case "--size":
                    if (Value() is { } s)
                    {
                        if (TryParseSize(s, out int w, out int h))
                        {
                            o.Width = w;
                            o.Height = h;
                            o.DisplayGiven = true;
                        }
                        else
                        {
                            o.Errors.Add($"--size wants WIDTHxHEIGHT (e.g. 1280x720), not '{s}'");
                        }
                    }
                    break;
                case "--fullscreen":
                    o.FullScreen = true;
                    o.DisplayGiven = true;
                    break;
                case "--mute":
                    o.Mute = true;
                    break;
                case "--verbose":
                    o.Verbose = true;
                    break;
                case "--data-dir":
                    if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        o.DataDir = args[++i];
                    }
                    else
                    {
                        o.FatalErrors.Add("--data-dir needs a folder");
                    }
                    break;
                case "--ads":
                    if (Value() is { } m)
                    {
                        if (AdSettings.TryParseMode(m, out var mode))
                        {
                            o.Ads = mode;
                        }
                        else
                        {
                            o.Errors.Add($"--ads wants on, off or fail, not '{m}'");
                        }
                    }
                    break;
                case "--control":
                    if (Value() is { } c)
                    {
                        if (c is "1" or "2")
                        {
                            o.ControlMode = c == "1" ? 1 : 2;
                        }
                        else
                        {
                            o.Errors.Add($"--control wants 1 (keyboard and mouse) or 2 (on-screen sticks), not '{c}'");
                        }
                    }
                    break;
                case "--no-vsync":
                    o.VSync = false;
                    break;
                case "--bench-fps":
                    o.BenchFps = true;
                    o.VSync = false;
                    break;
                case "--version":
                    o.ShowVersion = true;
                    break;
                case "--help":
                case "-h":
                    o.ShowHelp = true;
                    break;
                default:
                    o.Errors.Add($"unknown option '{a}'");
                    break;
            }
        }
        return o;
    }

    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        int x = text.IndexOfAny(['x', 'X']);
        return x > 0
            && int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width >= 64 && height >= 64 && width <= 16384 && height <= 16384;
    }
}
