/*
 * Checks which component hooks run, and in what order, as objects are created, hidden, shown and
 * destroyed. A test registers a scene builder on a headless host, starts the scene and steps
 * frames, while journals on the built objects append a line per hook to one shared list. The list
 * is then compared with an exact sequence, often after skipping a fixed number of lines, so one
 * extra hook call shifts the comparison and fails the test. Start already runs the first frame,
 * and Step adds further ones.
 */
using Mirelo.Engine;

namespace Mirelo.Tests.Engine;

/// <summary>Writes every hook it receives into a shared journal.</summary>
internal sealed class Journal : Component
{
    /// <summary>
    /// Tests replace this with their own list, so that several journals write into one and the
    /// order between components shows.
    /// </summary>
    public List<string> Lines = new();
    /// <summary>
    /// Goes before the colon to tell journals apart; it is set in the initializer, before Add, so
    /// that the created line carries it too.
    /// </summary>
    public string Id = "";

    protected override void OnCreated() => Lines.Add(Id + ":created");

    protected override void OnEnabled() => Lines.Add(Id + ":enabled");

    protected override void OnDisabled() => Lines.Add(Id + ":disabled");

    protected override void OnSceneStart() => Lines.Add(Id + ":start");

    protected override void OnFrame() => Lines.Add(Id + ":frame");

    protected override void OnAfterMovement() => Lines.Add(Id + ":late");

    protected override void OnDestroyed() => Lines.Add(Id + ":destroyed");
}

[SideBySide]
public class LifecycleTests
{
    [Fact]
    public void EveryComponentOfASceneIsCreatedBeforeAnySceneStart()
    {
        var lines = new List<string>();
        using var h = new HeadlessHost(inMemorySettings: true);
        h.Register("s", 0, scene =>
        {
            for (int i = 0; i < 3; i++)
            {
                var o = scene.CreateObject("o" + i);
                o.Add(new Journal { Lines = lines, Id = "j" + i });
            }
        });
        h.Start("s");

        int lastCreated = lines.FindLastIndex(l => l.EndsWith(":created", StringComparison.Ordinal));
        // FindIndex gives -1 when nothing started, which fails the comparison below; a missing
        // created line would pass it, so the count of 3 guards that side.
        int firstStart = lines.FindIndex(l => l.EndsWith(":start", StringComparison.Ordinal));
        Assert.Equal(3, lines.Count(l => l.EndsWith(":created", StringComparison.Ordinal)));
        Assert.True(lastCreated < firstStart, string.Join(", ", lines));
        // Three journals each wrote created, enabled and start, 3 x 3 = 9 lines, so Skip(9) begins
        // at the first frame line.
        Assert.Equal(3, lines.Count(l => l.EndsWith(":start", StringComparison.Ordinal)));
        // Frame then after-movement, in the same frame as the start.
        Assert.Equal(new[] { "j0:frame", "j1:frame", "j2:frame", "j0:late", "j1:late", "j2:late" }, lines.Skip(9));
    }

    [Fact]
    public void HiddenObjectsGetNothingUntilShownThenStartOnFirstEnable()
    {
        var lines = new List<string>();
        SceneObject? child = null;
        Journal? disabled = null;
        using var h = new HeadlessHost(inMemorySettings: true);
        h.Register("s", 0, scene =>
        {
            var parent = scene.CreateObject("parent");
            // Hidden before the child gets its journal, so even the created hook is held back.
            parent.SetActive(false);
            child = parent.CreateChild("child");
            child.Add(new Journal { Lines = lines, Id = "c" });
            var other = scene.CreateObject("other");
            disabled = other.Add(new Journal { Lines = lines, Id = "d" });
            // The component was added enabled to an active object, yet the list shows only
            // d:created: enabling has to wait until the builder is done, or a d:enabled line would
            // appear.
            disabled.Enabled = false;
        });
        h.Start("s").Step(3);

        Assert.DoesNotContain(lines, l => l.StartsWith("c:", StringComparison.Ordinal));
        Assert.Equal(new[] { "d:created" }, lines);
        Assert.False(child!.ActiveInHierarchy);

        // Showing the parent writes c's created and enabled lines inside the call, with no step
        // between; start waits for the next frame. d was created earlier, so it gets only its
        // enabled line.
        child.Transform.Parent!.SceneObject.SetActive(true);
        disabled!.Enabled = true;
        Assert.Equal(new[] { "d:created", "c:created", "c:enabled", "d:enabled" }, lines);
        h.Step();
        Assert.Equal(new[] { "c:start", "d:start", "c:frame", "d:frame", "c:late", "d:late" }, lines.Skip(4));

        // Hiding again disables and stops the calls; showing again does not start a second time.
        child.Transform.Parent!.SceneObject.SetActive(false);
        // This frame passes while c is hidden and adds no c:frame; the frame before hiding and the
        // one after showing make the 2 counted below.
        h.Step();
        child.Transform.Parent!.SceneObject.SetActive(true);
        h.Step();
        Assert.Single(lines, "c:start");
        Assert.Equal(2, lines.Count(l => l == "c:frame"));
        Assert.Contains("c:disabled", lines);
    }

    [Fact]
    public void DestroyNowAndLaterInGameTime()
    {
        var lines = new List<string>();
        SceneObject? a = null, b = null;
        using var h = new HeadlessHost(inMemorySettings: true);
        h.Register("s", 0, scene =>
        {
            a = scene.CreateObject("a");
            a.Add(new Journal { Lines = lines, Id = "a" });
            b = scene.CreateObject("b");
            b.CreateChild("kid").Add(new Journal { Lines = lines, Id = "k" });
        });
        h.Start("s");
        // Without a delay the object is destroyed inside the call: both closing lines are there
        // before another step.
        h.Runtime.Destroy(a!);
        Assert.True(a!.IsDestroyed);
        Assert.Equal(new[] { "a:disabled", "a:destroyed" }, lines.Skip(lines.Count - 2));

        h.Runtime.Destroy(b!, 0.5f);
        // The delay counts game time, so 120 frames at scale 0 use up none of it. Afterwards 0.45
        // s is still short of 0.5 s, and 0.1 s more makes 0.55 s.
        h.Runtime.Time.TimeScale = 0f;
        h.Step(120);
        Assert.False(b!.IsDestroyed);
        h.Runtime.Time.TimeScale = 1f;
        h.StepSeconds(0.45f);
        Assert.False(b.IsDestroyed);
        h.StepSeconds(0.1f);
        Assert.True(b.IsDestroyed);
        // The journal sits on the child, so this line shows that destroying b reaches the objects
        // below it.
        Assert.Contains("k:destroyed", lines);
        Assert.Null(h.Runtime.Find("kid"));
    }

    [Fact]
    public void AComponentThatThrowsIsLoggedAndTheFrameGoesOn()
    {
        var lines = new List<string>();
        using var h = new HeadlessHost(inMemorySettings: true);
        h.Register("s", 0, scene =>
        {
            // Created first, so it throws before g's turn in the frame; if the exception escaped,
            // g would miss its frame lines.
            scene.CreateObject("bad").AddComponent<Thrower>();
            scene.CreateObject("good").Add(new Journal { Lines = lines, Id = "g" });
        });
        h.Start("s").Step();
        Assert.Equal(2, lines.Count(l => l == "g:frame"));
        Assert.Contains(h.Errors(), e => e.Contains("Thrower", StringComparison.Ordinal));
    }

    private sealed class Thrower : Component
    {
        protected override void OnFrame() => throw new InvalidOperationException("boom");
    }
}
