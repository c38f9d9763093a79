using Mirelo.Desktop;
using Mirelo.World;

// The desktop build: parse the command line, open the window, build the game on it, run it.
var options = DesktopOptions.Parse(args);
if (options.ShowHelp)
{
    Console.WriteLine(DesktopOptions.Usage);
    return 0;
}
// What the first scene can make without a window is made while the window opens.
_ = SceneTable.MakeAheadAtLaunch(options.Scene);
using var host = DesktopHost.Open(options);
var game = host.CreateRuntime();
host.ApplyPreferences(Mirelo.Engine.Preferences.Of(game));
SceneTable.RegisterAll(game.Scenes);
return host.Run(game);
