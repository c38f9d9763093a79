using System.Globalization;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Packages.Ads;
using Mirelo.Packages.Vehicles;

namespace Mirelo.World;

/// <summary>
/// Plays a recording headless as fast as it goes: a fresh data folder made from the files the recording
/// started with, the same seed, scene, window size and run options, every landing on its recorded frame, and
/// each frame's input as recorded; after every checked frame the game's state is hashed and compared.
/// Says one line per mismatch and a last line with the outcome.
/// </summary>
public static class ReplayRunner
{
    public readonly record struct Outcome(int Frames, int Checks, int FirstMismatch, string Error)
    {
        public bool AllMatch => FirstMismatch < 0 && Error.Length == 0;
    }

    /// <summary>The run options a recording keeps, from the desktop's extras.</summary>
    public static Dictionary<string, string> OptionsOf(AdMode ads, int controlMode) => new(StringComparer.Ordinal)
    {
        ["ads"] = ads.ToString(),
        ["control"] = controlMode.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>The game's process-wide references cleared, as in a fresh process: a replay's game starts from them so.</summary>
    public static void ClearProcessState()
    {
        SaveSystem.instance = null;
        Ad.ad = null;
        AdNetwork.Reset();
    }

    /// <param name="before">Tests only: a change to the game before the first frame, which the checks must catch.</param>
    public static Outcome RunHeadless(Recording recording, Action<string> say, Action<HeadlessHost>? after = null, Action<HeadlessHost>? before = null)
    {
        var start = recording.Start;
        var plan = ReplayInput.Landings(recording, out string error);
        if (error.Length > 0)
        {
            say("replay: " + error);
            return new Outcome(0, 0, -1, error);
        }
        var dir = Path.Combine(Path.GetTempPath(), "mirelo3-replay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            start.WriteFiles(dir);
            var ads = Enum.TryParse<AdMode>(start.Options.GetValueOrDefault("ads"), out var m) ? m : AdMode.On;
            int control = int.TryParse(start.Options.GetValueOrDefault("control"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int c) ? c : 0;
            ClearProcessState();
            using var host = new HeadlessHost(dir, seed: start.Seed, extras: [new AdSettings { Mode = ads }, new ControlOptions { ForcedMode = control }],
                saveSlots: true);
            host.Host.ScreenWidth = start.Width;
            host.Host.ScreenHeight = start.Height;
            SceneTable.RegisterAll(host.Scenes);
            var runtime = host.Runtime;
            runtime.Landings.Replay(plan);
            before?.Invoke(host);
            runtime.Scenes.Load(start.Scene);
            var replay = new ReplayInput(recording);
            int checks = 0;
            int first = -1;
            while (replay.Next(runtime.Input, host.Host, out float dt, out uint? check))
            {
                try
                {
                    runtime.Frame(dt);
                }
                catch (Exception e)
                {
                    // A recording saved by a crash ends with the frame that failed: the failure is the finding.
                    var failed = string.Create(CultureInfo.InvariantCulture, $"the game failed at frame {replay.Frame}: {e.GetType().Name}: {e.Message}");
                    say("replay: " + failed);
                    return new Outcome(replay.Frame, checks, first, failed);
                }
                if (check is uint expected)
                {
                    checks++;
                    uint got = StateHash.Of(runtime);
                    if (got != expected)
                    {
                        say(string.Create(CultureInfo.InvariantCulture, $"replay: frame {replay.Frame}: state {got:x8}, recorded {expected:x8}"));
                        if (first < 0)
                        {
                            first = replay.Frame;
                        }
                    }
                }
            }
            after?.Invoke(host);
            if (runtime.FindWithTag("Player") is { } player)
            {
                var at = player.Transform.Position;
                say(string.Create(CultureInfo.InvariantCulture, $"replay: the player ends in {runtime.Scenes.ActiveName} at ({at.X:0.00}, {at.Y:0.00}, {at.Z:0.00})"));
            }
            if (replay.Error.Length > 0)
            {
                say("replay: " + replay.Error);
                return new Outcome(replay.Frame, checks, first, replay.Error);
            }
            say(first < 0
                ? string.Create(CultureInfo.InvariantCulture, $"replay: {replay.Frame} frames, {checks} checksums, all match")
                : string.Create(CultureInfo.InvariantCulture, $"replay: first mismatch at frame {first}"));
            return new Outcome(replay.Frame, checks, first, "");
        }
        finally
        {
            SaveSystem.instance = null;
            Ad.ad = null;
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
                // A temporary folder left behind is the system's to sweep.
            }
        }
    }
}
