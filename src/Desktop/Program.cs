using Mirelo.Desktop;
using Mirelo.World;

// The desktop build: parse the command line, open the window, build the game on it, run it.
var options = DesktopOptions.Parse(args);
if (options.ShowHelp || options.ShowVersion || options.FatalErrors.Count > 0)
{
    // A windowed Windows build has no console of its own: these go to the one it was started from.
    WindowsConsole.AttachToParent();
}
if (options.FatalErrors.Count > 0)
{
    foreach (var e in options.FatalErrors)
    {
        Console.Error.WriteLine("error: " + e);
    }
    Console.Error.WriteLine("(mirelo3 --help lists the options)");
    return 2;
}
if (options.ShowVersion)
{
    Console.WriteLine(Mirelo.Engine.GameVersion.Title);
    return 0;
}
if (options.ShowHelp)
{
    Console.WriteLine(Mirelo.Engine.GameVersion.Title);
    Console.WriteLine(DesktopOptions.Usage);
    return 0;
}
if (options.Replay != null && options.Headless)
{
    // A recording checked with no window: one line per mismatch, the outcome last.
    var recording = Mirelo.Engine.Recording.Load(options.Replay, out var why);
    if (recording == null)
    {
        Console.Error.WriteLine($"error: can't replay {options.Replay}: {why}");
        return 2;
    }
    var outcome = ReplayRunner.RunHeadless(recording, Console.WriteLine);
    return outcome.Error.Length > 0 ? 2 : outcome.AllMatch ? 0 : 3;
}
Mirelo.Engine.Recording? watched = null;
if (options.Replay != null)
{
    // Played in the window: the recording's own start, in a folder of its own so nothing of the player's is touched.
    watched = Mirelo.Engine.Recording.Load(options.Replay, out var why);
    if (watched == null)
    {
        Console.Error.WriteLine($"error: can't replay {options.Replay}: {why}");
        return 2;
    }
    var folder = Path.Combine(Path.GetTempPath(), "mirelo3-watch-" + Environment.ProcessId);
    Directory.CreateDirectory(folder);
    watched.Start.WriteFiles(folder);
    options.UseRecording(watched.Start, folder);
}
CrashReports.MainThreadId = Environment.CurrentManagedThreadId;
// Short young collections while districts and scenes stream in (see CollectorPacing).
Mirelo.Engine.CollectorPacing.Enabled = true;
DesktopHost? host = null;
// Asked to stop (a logout, kill): quit as the Exit button does, so the settings are flushed and the lock freed.
using var stopSignal = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, s =>
{
    s.Cancel = true;
    host?.Quit();
});
try
{
    // What a launch needs first depends on the scene it starts in (a player's is always the menu), so the
    // lists a run leaves for the next are kept apart by it. A player's package keeps them in the data folder.
    var starting = string.Concat((options.Scene ?? MenuScene.Name).Select(c => char.IsAsciiLetterOrDigit(c) ? c : '_'));
    var launchLists = LaunchListsFolder(options);
    if (launchLists != null)
    {
        // Each run notes which methods it compiled; the next compiles them on spare cores ahead of use, so the
        // launch and the first scene builds wait less for the compiler (nothing happens if the folder is
        // read-only).
        System.Runtime.ProfileOptimization.SetProfileRoot(launchLists);
        System.Runtime.ProfileOptimization.StartProfile($"launch-{starting}.jitprofile");
    }
    // What the first scene can make without a window is made while the window opens, and so are the
    // interface's glyphs at the sizes the last run's first frames asked for.
    _ = SceneTable.MakeAheadAtLaunch(options.Scene);
    if (launchLists != null)
    {
        Mirelo.Desktop.Ui.Fonts.MakeAhead(Path.Combine(launchLists, $"launch-{starting}.fonts"));
    }
    host = DesktopHost.Open(options);
    if (host == null)
    {
        return 1;
    }
    var game = host.CreateRuntime();
    host.ApplyPreferences(Mirelo.Engine.Preferences.Of(game));
    SceneTable.RegisterAll(game.Scenes);
    if (watched != null)
    {
        host.Watch(watched);
    }
    return host.Run(game);
}
catch (NoWindowException e)
{
    Console.Error.WriteLine("error: " + e.Message);
    return 1;
}
catch (Exception e)
{
    // Building the game failed before its frames ran (the frames' own failures are caught in Run).
    CrashReports.Write(e, "main thread, starting");
    return 3;
}
finally
{
    try
    {
        host?.Dispose();
    }
    catch (Exception e)
    {
        Console.Error.WriteLine("error: closing the game failed: " + e.Message);
    }
    if (CrashReports.WorkerCrashed)
    {
        // The failed thread waits in its handler: ending here keeps the runtime's abort (and a core dump) away.
        Environment.Exit(3);
    }
    CrashReports.MainThreadClosed();
}

// Beside the build for a developer; for a player's package, a folder in the data folder once that exists (none
// on the very first start, and none if it can't be made).
static string? LaunchListsFolder(DesktopOptions options)
{
    if (!AppContext.TryGetSwitch("Mirelo.PlayerPackage", out bool packaged) || !packaged)
    {
        return AppContext.BaseDirectory;
    }
    try
    {
        var data = options.DataDir ?? Mirelo.Engine.DataFiles.DefaultDirectory();
        if (!Directory.Exists(data))
        {
            return null;
        }
        var folder = Path.Combine(data, "launch");
        Directory.CreateDirectory(folder);
        return folder;
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
    {
        return null;
    }
}
