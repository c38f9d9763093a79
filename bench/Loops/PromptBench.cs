using System.Diagnostics;
using System.Globalization;
using Mirelo.Desktop;
using Mirelo.Desktop.Ui;
using Mirelo.Engine;
using Raylib_cs;

namespace Mirelo.BenchLoops;

/// <summary>
/// The prompts' share of the interface pass (`prompts`): each frame lays out and draws the same prompts
/// as the keyboard names them, as the pad does (buttons drawn in the text) and as plain words of the same
/// length, timing each text's layout and drawing on the main thread (GL's own work comes later, with the swap).
/// Prints per text min, median and max microseconds and the bytes allocated over the measured frames.
/// </summary>
internal static class PromptBench
{
    private static readonly (string Name, string Text)[] Prompts =
    [
        ("pad", "RIDE  [Pad X]"),
        ("keys", "RIDE  [E]"),
        ("plain", "RIDE  X"),
        ("keys", "[Left Shift] gallop · [Space] rear · [S] rein in"),
        ("pad", "Pad LB gallop · Pad A rear · Pad L3 rein in"),
        ("plain", "Shift gallop · Space rear · S rein in"),
        ("pad", "Pad A  Jump"),
        ("pad", "Pad Up Pad Start Pad RT Pad R"),
    ];

    public static int Run(DesktopHost host, DesktopOptions options)
    {
        // ---- set up ----
        using var fonts = new Fonts(host.Log);
        using var text = new TextBlock(fonts);
        int frames = options.Frames > 0 ? options.Frames : 600;
        const int warmup = 60;
        var ticks = new long[Prompts.Length, frames];
        long bytes = 0;
        float size = 26f;

        // ---- loop ----
        for (int f = 0; f < warmup + frames && !Raylib.WindowShouldClose(); f++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(40, 60, 50, 255));
            // Something is always drawn before a prompt; the frame's first draw starts the batch, untimed.
            text.Draw("Mirelo", new Rect(40f, 0f, 900f, 30f), size, TextAnchor.MiddleCenter, Color.White, true);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < Prompts.Length; i++)
            {
                var r = new Rect(40f, 30f + i * 60f, 900f, 50f);
                long t = Stopwatch.GetTimestamp();
                text.Draw(Prompts[i].Text, r, size, TextAnchor.MiddleCenter, Color.White, true, true, true);
                if (f >= warmup)
                {
                    ticks[i, f - warmup] = Stopwatch.GetTimestamp() - t;
                }
            }
            if (f >= warmup)
            {
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            DesktopHost.EndFrame();
        }

        // ---- report ----
        var inv = CultureInfo.InvariantCulture;
        var one = new double[frames];
        Console.WriteLine(string.Create(inv, $"prompts: {frames} frames, text {size} px; per text: min / median / max µs"));
        for (int i = 0; i < Prompts.Length; i++)
        {
            for (int f = 0; f < frames; f++)
            {
                one[f] = ticks[i, f] * 1e6 / Stopwatch.Frequency;
            }
            Array.Sort(one);
            Console.WriteLine(string.Create(inv, $"prompts: {Prompts[i].Name,-5} {one[0],6:0.0} {one[frames / 2],6:0.0} {one[frames - 1],7:0.0}  \"{Prompts[i].Text}\""));
        }
        Console.WriteLine(string.Create(inv, $"prompts: {bytes} B allocated over the measured frames"));
        return 0;
    }
}
