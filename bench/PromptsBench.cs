using System.Globalization;

namespace Mirelo.Bench;

/// <summary>
/// What a prompt costs the main thread in the real window, drawn as the keyboard names it (key caps), as the
/// pad does (its buttons drawn in the text) and as plain words: bench/Loops' `prompts` under a virtual screen. Targets: a few microseconds a prompt, 0 bytes over the measured frames.
/// usage: dotnet run --project bench -c Release -- prompts [--frames N]
/// </summary>
public sealed class PromptsBench : IBench
{
    public string Name => "prompts";

    public void Run(string[] args)
    {
        int frames = BenchArgs.Int(args, "--frames", 600);
        var root = RenderBench.RepositoryRoot();
        if (RenderBench.BuildLoops(root, out _, out var loops, out var built) != 0)
        {
            Console.WriteLine("prompts: the desktop build failed:\n" + built);
            return;
        }
        var data = Path.Combine(Path.GetTempPath(), "mirelo-bench-prompts-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            Console.WriteLine("prompts: load average " + RenderBench.LoadAverage());
            int code = RenderBench.RunTool("xvfb-run", string.Create(CultureInfo.InvariantCulture,
                $"-a -s \"-screen 0 1280x720x24\" dotnet \"{loops}\" prompts --frames {frames} --mute --size 1280x720 --data-dir \"{data}\""), out var output);
            foreach (var line in output.Split('\n'))
            {
                if (line.StartsWith("prompts:", StringComparison.Ordinal))
                {
                    Console.WriteLine(line);
                }
            }
            if (code != 0)
            {
                Console.WriteLine($"prompts: the game ended with code {code}");
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
