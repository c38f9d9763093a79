using Mirelo.BenchLoops;
using Mirelo.Desktop;
using Mirelo.World;

// The bench's bare loops in the game's own window: `bare` draws the scene's visible set the plainest Raylib
// way while the game runs, `reference` draws one fixed mesh with no game, `prompts` times prompts' drawing.
// The rest of the command line is the game's (--scene, --frames, --bench-fps, --size, --data-dir, --mute).
// usage: Mirelo.BenchLoops bare|reference|prompts [game options]
string mode = args.Length > 0 ? args[0] : "";
if (mode is not ("bare" or "reference" or "prompts"))
{
    Console.Error.WriteLine("usage: Mirelo.BenchLoops bare|reference|prompts [game options]");
    return 2;
}
// Measuring loops never wait for the display.
var options = DesktopOptions.Parse([.. args[1..], "--no-vsync"]);
if (options.FatalErrors.Count > 0)
{
    Console.Error.WriteLine("error: " + string.Join("; ", options.FatalErrors));
    return 2;
}
try
{
    using var host = DesktopHost.Open(options);
    if (host == null)
    {
        return 1;
    }
    if (mode == "reference")
    {
        return BareLoop.RunReference(host, options);
    }
    if (mode == "prompts")
    {
        return PromptBench.Run(host, options);
    }
    var game = host.CreateRuntime();
    host.ApplyPreferences(Mirelo.Engine.Preferences.Of(game));
    SceneTable.RegisterAll(game.Scenes);
    game.Scenes.Load(options.Scene ?? MenuScene.Name);
    return BareLoop.Run(host, game, options);
}
catch (NoWindowException e)
{
    Console.Error.WriteLine("error: " + e.Message);
    return 1;
}
