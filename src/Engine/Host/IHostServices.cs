namespace Mirelo.Engine;

/// <summary>What the game asks of the machine it runs on. The desktop fills it in; tests use <see cref="RecordingHost"/>.</summary>
public interface IHostServices
{
    int ScreenWidth { get; }

    int ScreenHeight { get; }

    bool FullScreen { get; }

    /// <summary>The display's current resolution, for going full screen.</summary>
    (int Width, int Height) DisplayResolution { get; }

    void SetResolution(int width, int height, bool fullScreen);

    bool CursorVisible { get; set; }

    /// <summary>The machine's memory in megabytes.</summary>
    int SystemMemoryMB { get; }

    void Quit();

    /// <summary>Opens a web address with the system's opener. Only http and https are opened.</summary>
    bool OpenUrl(string url);

    void SetClipboard(string text);

    /// <summary>The display's modes the player may pick for the window, largest first.</summary>
    IReadOnlyList<(int Width, int Height)> DisplayModes => [DisplayResolution];

    /// <summary>Vertical sync and a frame cap in frames per second (0: none).</summary>
    void SetFrameLimits(bool vsync, int frameCap)
    {
    }

    /// <summary>Whether the game's window has the keyboard; false while the player is in another window.</summary>
    bool WindowFocused => true;

    /// <summary>Saves this frame's picture as a PNG at path once it is drawn; false if it can't be asked.</summary>
    bool CaptureScreen(string path) => false;

    /// <summary>Runs the first gamepad's heavy and light motors (0..1) for seconds; nothing where there is no pad.</summary>
    void Rumble(float heavy, float light, float seconds)
    {
    }
}

/// <summary>A host that only records what was asked of it: for tests, benchmarks and headless runs.</summary>
public sealed class RecordingHost : IHostServices
{
    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    public bool FullScreen { get; set; }

    public (int Width, int Height) DisplayResolution { get; set; } = (1920, 1080);

    public bool CursorVisible { get; set; } = true;

    public int SystemMemoryMB { get; set; } = 8192;

    public bool QuitRequested { get; private set; }

    public List<string> OpenedUrls { get; } = new();

    public string Clipboard { get; private set; } = "";

    public void SetResolution(int width, int height, bool fullScreen)
    {
        ScreenWidth = width;
        ScreenHeight = height;
        FullScreen = fullScreen;
    }

    public void Quit() => QuitRequested = true;

    /// <summary>A machine with no web browser: every address fails to open.</summary>
    public bool NoBrowser { get; set; }

    public bool OpenUrl(string url)
    {
        if (!UrlPolicy.IsWebAddress(url) || NoBrowser)
        {
            return false;
        }
        OpenedUrls.Add(url);
        return true;
    }

    public void SetClipboard(string text) => Clipboard = text;

    public List<(int Width, int Height)> Modes { get; } = [(1920, 1080), (1600, 900), (1280, 720)];

    public IReadOnlyList<(int Width, int Height)> DisplayModes => Modes;

    public (bool VSync, int FrameCap) FrameLimits { get; private set; } = (true, 0);

    public void SetFrameLimits(bool vsync, int frameCap) => FrameLimits = (vsync, frameCap);

    public bool WindowFocused { get; set; } = true;

    public List<string> Captures { get; } = new();

    /// <summary>Every rumble asked for, in order.</summary>
    public List<(float Heavy, float Light, float Seconds)> Rumbles { get; } = new();

    public void Rumble(float heavy, float light, float seconds) => Rumbles.Add((heavy, light, seconds));

    public bool CaptureScreen(string path)
    {
        Captures.Add(path);
        return true;
    }
}

public static class UrlPolicy
{
    /// <summary>Only absolute http and https addresses may be handed to the system's opener.</summary>
    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);
}
