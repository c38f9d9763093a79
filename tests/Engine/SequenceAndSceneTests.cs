/*
 * Checks when sequences resume and when scene loads and unloads take effect, frame by frame.
 * Sequence tests share a setup with 0.1 s frames and a component that notes the frame number at
 * which each wait ended. Scene tests register builders under a name and build index, request a
 * load or unload, and step the host until it lands, since a request on its own does not swap
 * scenes at once. Small components carry a value, a reference or a static instance through these
 * changes, so a test can tell which copy survived.
 */
using System.Collections;
using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.Tests.Engine;

[SideBySide]
public class SequenceTests
{
    private sealed class Waiter : Component
    {
        public List<string> Lines = new();

        /// <summary>
        /// The begin line is written inside StartSequence, which runs the body up to its first
        /// yield; the done line records the frame in which the wait ended.
        /// </summary>
        public IEnumerator After(string id, float seconds)
        {
            Lines.Add(id + ":begin");
            yield return Wait.Seconds(seconds);
            Lines.Add(id + ":done@" + Runtime.Time.FrameCount);
        }

        public IEnumerator EndOfFrameThenFrame()
        {
            yield return Wait.EndOfFrame;
            // The command count shows whether OnGui had already drawn its label when the sequence
            // resumed.
            Lines.Add("eof@" + Runtime.Time.FrameCount + ":" + Runtime.Gui.CommandCount);
            yield return null;
            Lines.Add("next@" + Runtime.Time.FrameCount);
        }

        protected override void OnGui() => Runtime.Gui.Label(new Rect(0, 0, 10, 10), "drawn");
    }

    /// <summary>
    /// Returns the host undisposed, so the caller has to dispose it. Start has run one frame by
    /// then, which created the Waiter.
    /// </summary>
    private static (HeadlessHost Host, Waiter Waiter) Setup()
    {
        Waiter? w = null;
        var h = new HeadlessHost(inMemorySettings: true) { FrameTime = 0.1f };
        h.Register("s", 0, scene => w = scene.CreateObject("w").AddComponent<Waiter>());
        h.Start("s");
        return (h, w!);
    }

    [Fact]
    public void GameTimeWaitsHoldWhileTimeIsStoppedAndTwoStartsRunApart()
    {
        var (h, w) = Setup();
        using var _ = h;
        w.StartSequence(w.After("a", 0.3f));
        h.Step();
        // Started one step after a, so it must also end one step after it; a shared timer would
        // end both together.
        w.StartSequence(w.After("b", 0.3f));
        Assert.Equal(new[] { "a:begin", "b:begin" }, w.Lines);

        h.Runtime.Time.TimeScale = 0f;
        // At 0.1 s a frame this would be 5 s, far beyond the 0.3 s wait, if stopped time counted.
        h.Step(50);
        Assert.Equal(2, w.Lines.Count);

        h.Runtime.Time.TimeScale = 1f;
        // Each sequence ends in its fourth step with time running: a has one before the stop and
        // needs three after it, b needs four after it. After these two steps neither is done.
        h.Step(2);
        Assert.Equal(2, w.Lines.Count);
        h.Step();
        Assert.Equal("a:done@" + h.Runtime.FrameCount, w.Lines[2]);
        h.Step();
        Assert.Equal("b:done@" + h.Runtime.FrameCount, w.Lines[3]);
    }

    [Fact]
    public void ASequenceRunsOnWhileItsObjectIsHiddenThoughItsHooksDoNot()
    {
        // The game-over stop and the predator's "run" reset are started on zones that a kill hides:
        // they must still end, so hiding an object never cancels or holds its sequences.
        var (h, w) = Setup();
        using var _ = h;
        w.StartSequence(w.After("zone", 0.3f));
        // Hidden straight after the start, so the whole wait of 0.3 s passes while the object is
        // inactive; five steps cover 0.5 s.
        w.SceneObject.SetActive(false);
        h.Step(5);
        Assert.Contains(w.Lines, l => l.StartsWith("zone:done", StringComparison.Ordinal));
        // Its interface hook, by contrast, is not called while hidden.
        Assert.Equal(0, h.Runtime.Gui.CommandCount);
    }

    [Fact]
    public void EndOfFrameResumesAfterDrawingAndEndsWithItsObject()
    {
        var (h, w) = Setup();
        using var _ = h;
        w.StartSequence(w.EndOfFrameThenFrame());
        h.Step();
        int f = h.Runtime.FrameCount;
        // Single throws unless exactly one line exists, so the part after the null yield has not
        // run yet. The 1 is the label from OnGui, which places the resume after drawing.
        Assert.Equal("eof@" + f + ":1", w.Lines.Single());
        h.Step();
        Assert.Equal("next@" + (f + 1), w.Lines[1]);

        w.StartSequence(w.After("gone", 0.1f));
        // Destroyed before its 0.1 s wait can end. The count of 0 shows that the sequence was
        // dropped from the runner and not merely left waiting.
        h.Runtime.Destroy(w.SceneObject);
        h.Step(5);
        Assert.DoesNotContain(w.Lines, l => l.StartsWith("gone:done", StringComparison.Ordinal));
        Assert.Equal(0, h.Runtime.Sequences.Count);
    }
}

[SideBySide]
public class SceneTests
{
    /// <summary>Writes a stored value every frame, like the game's ledger does.</summary>
    private sealed class Writer : Component
    {
        public int Value;

        protected override void OnFrame() => Runtime.Settings.SetInt("v", Value);
    }

    private sealed class Loader : Component
    {
        public Writer? Writer;

        /// <summary>
        /// Called through the button that binds it by name. Load only files a request, so the old
        /// scene's Writer still gets its OnFrame and stores the 7.
        /// </summary>
        public void Go()
        {
            Writer!.Value = 7;
            Runtime.Scenes.Load("b");
        }
    }

    private sealed class Keeper : Component
    {
        /// <summary>
        /// Static, so it outlives scenes and hosts alike; the test clears it before and after its
        /// run.
        /// </summary>
        public static Keeper? Instance;
        public int Value;

        protected override void OnCreated()
        {
            // A later copy finds a live instance, destroys its own object and returns before it
            // can take over the slot.
            if (Alive(Instance))
            {
                Destroy(SceneObject);
                return;
            }
            Instance = this;
            // Without this the keeper would go away with the menu scene when the next scene loads.
            SceneObject.KeepAcrossLoads();
        }
    }

    [Fact]
    public void TheOldScenesFrameStepsStillRunInTheFrameOfTheRequest()
    {
        using var h = new HeadlessHost(inMemorySettings: true);
        Loader? loader = null;
        h.Register("a", 0, scene =>
        {
            // Built before the loader, which needs the reference, and the button in turn needs the
            // loader to bind to.
            var w = scene.CreateObject("w").AddComponent<Writer>();
            loader = scene.CreateObject("l").Add(new Loader { Writer = w });
            var canvas = scene.CreateObject("ui");
            canvas.AddComponent<Canvas>();
            canvas.CreateChild("go").AddComponent<ScreenButton>().Bind(loader, nameof(Loader.Go));
        });
        h.Register("b", 1, scene => scene.CreateObject("empty"));
        h.Start("a");
        Assert.Equal(0, h.ActiveScene == "a" ? 0 : 1);

        // The button runs before the per-frame steps; the writer still writes the new value this frame.
        h.Press(nameof(Loader.Go)).Step();
        Assert.Equal(7, h.Settings.GetInt("v"));
        Assert.Equal("a", h.ActiveScene);
        // The swap happens in the step after the request, and w goes with scene a.
        h.Step();
        Assert.Equal("b", h.ActiveScene);
        Assert.Equal(1, h.Runtime.Scenes.ActiveBuildIndex);
        Assert.Null(h.Runtime.Find("w"));
    }

    [Fact]
    public void TheFirstSurvivingCopyWinsAndLaterCopiesDestroyThemselves()
    {
        Keeper.Instance = null;
        using var h = new HeadlessHost(inMemorySettings: true);
        h.Register("menu", 0, scene => scene.CreateObject("keeper").AddComponent<Keeper>());
        h.Register("game", 1, scene => scene.CreateObject("other"));
        h.Start("menu");
        var first = Keeper.Instance!;
        first.Value = 42;

        h.Scenes.Load("game");
        h.Step();
        // Runs the menu builder a second time, which creates a second keeper next to the one that
        // was kept.
        h.Scenes.Load("menu");
        h.Step();

        Assert.Same(first, Keeper.Instance);
        Assert.False(first.SceneObject.IsDestroyed);
        var all = new List<Keeper>();
        h.Runtime.FindObjectsOfType(all);
        Assert.Single(all);
        // The 42 was set on the first keeper after it was created, so a fresh copy would show 0
        // here.
        Assert.Equal(42, all[0].Value);
        Keeper.Instance = null;
    }

    [Fact]
    public void UnknownSceneNamesAreLoggedAndTheGameStaysPut()
    {
        using var h = new HeadlessHost(inMemorySettings: true);
        h.Register("a", 0, scene => scene.CreateObject("here"));
        h.Start("a");
        // An unknown name does not throw; it shows up in the error log, and the active scene keeps
        // its objects.
        h.Scenes.Load("Nowhere");
        h.Step();
        Assert.Equal("a", h.ActiveScene);
        Assert.Contains(h.Errors(), e => e.Contains("'Nowhere'", StringComparison.Ordinal));
        Assert.NotNull(h.Runtime.Find("here"));
    }

    [Fact]
    public void AdditiveLoadsArriveOverSeveralFramesAndUnloadByName()
    {
        using var h = new HeadlessHost(inMemorySettings: true);
        h.Register("main", 0, scene => scene.CreateObject("ground"));
        h.Register("part", 1, scene => scene.CreateObject("block"));
        h.Start("main");
        var op = h.Scenes.LoadAsync("part", additive: true)!;
        var progress = new List<float>();
        // Samples progress after each step: there must be at least three samples, sorting must not
        // change their order, so progress never falls back, and the last must be exactly 1.
        while (!op.IsDone)
        {
            h.Step();
            progress.Add(op.Progress);
        }
        Assert.True(progress.Count >= 3);
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.Equal(1f, progress[^1]);
        Assert.Equal("main", h.ActiveScene);
        Assert.NotNull(h.Runtime.Find("block"));

        var un = h.Scenes.UnloadAsync("part")!;
        // Unloading also takes frames; three are enough here, and only the objects of the named
        // part go.
        h.Step(3);
        Assert.True(un.IsDone);
        Assert.Null(h.Runtime.Find("block"));
        Assert.NotNull(h.Runtime.Find("ground"));
    }

    [Fact]
    public void AnUnloadOfAPartStillLoadingWaitsForItAndALoadCancelsAPendingUnload()
    {
        using var h = new HeadlessHost(inMemorySettings: true);
        h.Register("main", 0, scene => scene.CreateObject("ground"));
        // Counts builder runs, which tells a copy that stayed from one that was unloaded and built
        // again.
        int built = 0;
        h.Register("part", 1, scene => { built++; scene.CreateObject("block"); });
        h.Start("main");
        int Copies() => h.Scenes.Loaded.Count(s => s.Name == "part");

        // Unloaded before it landed: it never stays loaded, and the loader says nothing is wrong.
        h.Scenes.LoadAsync("part", additive: true);
        // One frame only, so the load is under way but has not landed when the unload is
        // requested.
        h.Step();
        Assert.NotNull(h.Scenes.UnloadAsync("part"));
        // Allows the background frames of the load plus two, so that landing and the waiting
        // unload both fit.
        h.Step(h.Scenes.BackgroundFrames + 2);
        Assert.Equal(0, Copies());
        Assert.Empty(h.Errors());

        // Loaded again while that unload waits: the unload is dropped and one copy lands.
        h.Scenes.LoadAsync("part", additive: true);
        h.Scenes.UnloadAsync("part");
        var again = h.Scenes.LoadAsync("part", additive: true)!;
        h.Step(h.Scenes.BackgroundFrames + 2);
        Assert.True(again.IsDone);
        Assert.Equal(1, Copies());

        // Loaded while the landed copy's own unload is pending: that copy stays, no second one is built.
        int before = built;
        h.Scenes.UnloadAsync("part");
        // The operation is done at once, without a step, because the copy is already in place and
        // only its unload has to be cancelled.
        Assert.True(h.Scenes.LoadAsync("part", additive: true)!.IsDone);
        h.Step(h.Scenes.BackgroundFrames + 2);
        Assert.Equal(1, Copies());
        Assert.Equal(before, built);
        Assert.Empty(h.Errors());
    }

    [Fact]
    public void PartsLandOneAFrameAndWaitForTheirWorkMadeAhead()
    {
        using var h = new HeadlessHost(inMemorySettings: true);
        h.Register("main", 0, scene => scene.CreateObject("ground"));
        // Holds back the work of "slow" until the test sets it. The wait gives up after ten
        // seconds, so a failed assertion cannot block a worker for good.
        using var release = new ManualResetEventSlim();
        // Stays -1 if the work never runs, which cannot match a thread id.
        int madeOn = -1;
        h.Scenes.Register("a", 1, scene => scene.CreateObject("a"), () => madeOn = Environment.CurrentManagedThreadId);
        h.Scenes.Register("b", 2, scene => scene.CreateObject("b"));
        h.Scenes.Register("slow", 3, scene => scene.CreateObject("slow"), () => release.Wait(TimeSpan.FromSeconds(10)));
        h.Start("main");

        // Headless, the work is done where the load is asked for; two parts asked together land a frame apart.
        h.Scenes.LoadAsync("a", additive: true);
        Assert.Equal(Environment.CurrentManagedThreadId, madeOn);
        h.Scenes.LoadAsync("b", additive: true);
        int frames = 0;
        while (h.Runtime.Find("a") == null)
        {
            h.Step();
            frames++;
        }
        // Both loads were requested in the same frame, yet b is still absent when a lands and
        // follows exactly one step later.
        Assert.Null(h.Runtime.Find("b"));
        h.Step();
        Assert.NotNull(h.Runtime.Find("b"));
        Assert.Equal(h.Scenes.BackgroundFrames + 1, frames);

        // On workers, a part doesn't land before its work is done, however many frames go by.
        h.Scenes.MakeAheadOnWorkers = true;
        var op = h.Scenes.LoadAsync("slow", additive: true)!;
        h.Step(h.Scenes.BackgroundFrames + 10);
        Assert.False(op.IsDone);
        Assert.Null(h.Runtime.Find("slow"));
        release.Set();
        // The worker needs real time, which stepped frames do not provide, so each round sleeps 2
        // ms; 500 rounds allow at least a second before the test fails.
        for (int i = 0; i < 500 && !op.IsDone; i++)
        {
            Thread.Sleep(2);
            h.Step();
        }
        Assert.NotNull(h.Runtime.Find("slow"));
        Assert.Empty(h.Errors());
    }

    [Fact]
    public void CopiesPointIntoThemselves()
    {
        using var h = new HeadlessHost(inMemorySettings: true);
        SceneObject? template = null;
        h.Register("s", 0, scene =>
        {
            template = scene.CreateObject("t");
            var child = template.CreateChild("c");
            var l = template.AddComponent<Loader>();
            // A reference from the template's root to a component on its own child, the kind that
            // must be redirected when the whole tree is copied.
            l.Writer = child.AddComponent<Writer>();
            l.Writer.Value = 5;
        });
        h.Start("s");
        var copy = h.Runtime.Instantiate(template!, new Vector3(1, 2, 3), Quaternion.Identity);
        var cl = copy.GetComponent<Loader>()!;
        // The copy's loader must point at the writer on the copy's own child, not at the
        // template's; plain values such as the 5 are carried over.
        Assert.NotSame(template!.GetComponent<Loader>()!.Writer, cl.Writer);
        Assert.Same(copy.Transform.GetChild(0).SceneObject, cl.Writer!.SceneObject);
        Assert.Equal(5, cl.Writer.Value);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
    }
}
