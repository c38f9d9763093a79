/*
 * Builds the demo scene in a headless host and checks what it contains, what its buttons change
 * and that its camera stays above ground. Each test registers the demo scenes on its own host
 * before starting one by name. The counts are exact, so a change to the scene's contents must be
 * matched here.
 */
using Mirelo.Engine;
using Mirelo.World.Demo;

namespace Mirelo.Tests.Smoke;

/// <summary>The desktop demo scene, headless: what it builds and what its buttons do.</summary>
public sealed class DemoSceneTests
{
    [Fact]
    public void TheIslandHasEveryRendererFeatureAndItsButtonsWork()
    {
        using var host = new HeadlessHost(inMemorySettings: true);
        DemoScenes.Register(host.Scenes);
        host.Start(DemoScenes.Demo).Step(5);
        Assert.Empty(host.Errors());

        var trees = new List<InstancedRenderer>();
        host.Runtime.FindObjectsOfType(trees);
        // Every instanced renderer not named Rocks counts as trees; the 2000 is their sum, however
        // they are split among renderers.
        Assert.Equal(2000, trees.Where(t => t.Name != "Rocks").Sum(t => t.Instances.Count));
        // A renderer without a coarser mesh passes; one that has it must save triangles by it.
        Assert.All(trees, t => Assert.True(t.LodMesh == null || t.LodMesh.TriangleCount < t.Mesh!.TriangleCount));
        Assert.NotNull(host.Find<WaterSurface>());
        Assert.NotNull(host.Find<Mirelo.Engine.Camera>());
        var chunks = new List<MeshRenderer>();
        host.Runtime.FindObjectsOfType(chunks);
        // Having Lods is what tells terrain chunks from the other meshes.
        var terrain = chunks.Where(c => c.Lods != null).ToList();
        Assert.Equal(64, terrain.Count);
        // Each coarser level of a chunk costs fewer triangles than the one before.
        Assert.All(terrain, c => Assert.True(c.Lods!.Prepend(c.Mesh!).Zip(c.Lods!).All(p => p.First.TriangleCount > p.Second.TriangleCount)));

        var director = host.Find<DemoDirector>()!;
        var cam = host.Find<DemoCamera>()!;
        var before = cam.Transform.Position;
        host.Press(nameof(DemoDirector.NextView)).Step();
        Assert.Equal(1, cam.view);
        Assert.Equal("View: in the woods", director.viewLabel!.Text);
        Assert.NotEqual(before, cam.Transform.Position);
        host.Press(nameof(DemoDirector.CollectWood)).Step();
        Assert.Equal("17", director.woodLabel!.Text);
    }

    [Fact]
    public void TheCameraFliesUnderThePlayersHandAndStaysAboveGround()
    {
        using var host = new HeadlessHost(inMemorySettings: true);
        DemoScenes.Register(host.Scenes);
        host.Start(DemoScenes.Demo);
        var cam = host.Find<DemoCamera>()!;
        // Looking straight down and flying forward for a while must not take it through the ground.
        host.SetAxis("Mouse Y", -50f).Step(3).SetAxis("Mouse Y", 0f);
        host.SetAxis("Vertical", 1f).Hold(Key.LeftShift).StepSeconds(3f);
        Assert.True(cam.manual);
        var p = cam.Transform.Position;
        // The lower limit is the ground or height 0, whichever is higher, plus 1.5: over ground at
        // 10 the camera must be at 11.5 or more, over ground at -4 at 1.5 or more.
        Assert.True(p.Y >= MathF.Max(cam.Ground!.SampleHeight(p.X, p.Z), 0f) + 1.5f, $"camera at {p} is under the ground");
    }
}
