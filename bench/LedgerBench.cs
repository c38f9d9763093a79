/*
 * Measures what the money ledger costs when its amounts stand still. A headless scene supplies the
 * ledger with its labels and reward panel, two amounts are set, and some frames pass so the labels
 * catch up. The ledger's frame hook is then called directly many times, and whole engine frames
 * are run afterwards for comparison.
 */
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Packages.Ads;

namespace Mirelo.Bench;

/// <summary>The ledger's per-frame step (51 keys written, four labels, a save) while no amount changes.</summary>
public sealed class LedgerBench : IBench
{
    public string Name => "ledger";

    public void Run(string[] args)
    {
        AdNetwork.Reset();
        using var h = new HeadlessHost(inMemorySettings: true, extras: [new AdSettings { Mode = AdMode.Off }]);
        MoneySave? ledger = null;
        h.Register("ledger", 0, scene =>
        {
            var canvas = scene.CreateObject("hud");
            canvas.AddComponent<Canvas>();
            var o = scene.CreateObject("ledger");
            o.AddComponent<AudioSource>();
            // The labels and panel are assigned in the initialiser, so they are in place before
            // the component joins the object. The outer variable is filled only when the scene
            // callback runs, so it is usable after Start.
            ledger = o.Add(new MoneySave
            {
                textwood = canvas.CreateChild("wood").AddComponent<TextLabel>(),
                textstone = canvas.CreateChild("stone").AddComponent<TextLabel>(),
                textpox = canvas.CreateChild("pox").AddComponent<TextLabel>(),
                textgold = canvas.CreateChild("gold").AddComponent<TextLabel>(),
                rewardpanel = canvas.CreateChild("reward panel"),
            });
        });
        h.Start("ledger");
        // Amounts change only here; the 120 frames that follow absorb the label updates, leaving
        // the measured steps with nothing new to show.
        ledger!.pox = 1234567;
        ledger.Wood = 11;
        h.Step(120);

        // The step alone, called as the frame loop calls it, then a whole frame for context.
        var step = typeof(MoneySave).GetMethod("OnFrame", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .CreateDelegate<Action>(ledger);
        // The delegate is bound once, outside the loop, so reflection's cost is not in the figure.
        // The hook is looked up by its name as a string, so renaming it compiles but fails here at
        // run time.
        const int frames = 20000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            step();
        }
        // Time is read before the byte counter, and the console output comes after both, so
        // formatting is in neither.
        var elapsed = System.Diagnostics.Stopwatch.GetElapsedTime(t0);
        long stepBytes = GC.GetAllocatedBytesForCurrentThread() - before;

        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 2000; i++)
        {
            h.Runtime.Frame(1f / 60f);
        }
        long frameBytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Console.WriteLine($"ledger step: {elapsed.TotalMicroseconds / frames:0.00} us, {stepBytes / (double)frames:0.##} bytes allocated per frame (target 0)");
        Console.WriteLine($"whole frame with the ledger scene: {frameBytes / 2000.0:0.##} bytes allocated per frame");
        Console.WriteLine($"label check: {ledger.textpox!.Text}");
    }
}
