using System.Globalization;
using Mirelo.Packages.Ads;

namespace Mirelo.Desktop;

/// <summary>The command line of the desktop build. Parsing never throws: bad values become errors to report.</summary>
public sealed class DesktopOptions
{
    public const string Usage =
        "usage: Mirelo [--scene NAME] [--frames N] [--screenshot PATH] [--size WxH] [--fullscreen] [--mute]\n" +
        "              [--data-dir DIR] [--ads on|off|fail] [--control 1|2] [--no-vsync] [--bench-fps] [--bare] [--bare-reference]";

    /// <summary>Scene to start in; null for the default.</summary>
    public string? Scene { get; private set; }

    /// <summary>Quit after this many frames; 0 runs until the window closes.</summary>
    public int Frames { get; private set; }

    /// <summary>Where to save the last frame as PNG, or null.</summary>
    public string? Screenshot { get; private set; }

    public int Width { get; private set; } = 1280;

    public int Height { get; private set; } = 720;

    public bool FullScreen { get; private set; }

    /// <summary>Whether --size or --fullscreen was given: they win over the player's saved display choice.</summary>
    public bool DisplayGiven { get; private set; }

    public bool Mute { get; private set; }

    /// <summary>Data folder; null for <see cref="Engine.DataFiles.DefaultDirectory()"/>.</summary>
    public string? DataDir { get; private set; }

    /// <summary>How the simulated ad network behaves this run.</summary>
    public AdMode Ads { get; private set; } = AdMode.On;

    /// <summary>Control mode: 1 keyboard and mouse, 2 on-screen sticks; 0 keeps the stored or default one.</summary>
    public int ControlMode { get; private set; }

    public bool VSync { get; private set; } = true;

    /// <summary>Print frame rate, draw calls and triangles when quitting, for the render benchmark.</summary>
    public bool BenchFps { get; private set; }

    /// <summary>Draw the scene's meshes with a bare Raylib loop instead of the renderer (benchmark baseline).</summary>
    public bool Bare { get; private set; }

    /// <summary>No game at all: a bare Raylib loop drawing one 20,000-triangle mesh, the benchmark's yardstick.</summary>
    public bool BareReference { get; private set; }

    public bool ShowHelp { get; private set; }

    public List<string> Errors { get; } = new();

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
                case "--data-dir":
                    o.DataDir = Value();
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
                case "--bare":
                    o.Bare = true;
                    break;
                case "--bare-reference":
                    o.BareReference = true;
                    o.VSync = false;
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
