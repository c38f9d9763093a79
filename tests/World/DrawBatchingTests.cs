/*
 * Counts draws without a screen: DrawEstimate measures a headless runtime's mesh renderers against
 * a CameraView and reports draws and triangles. The first test places boxes by hand to find what
 * keeps copies of one Mesh in a batch and what splits them off. The second gathers a body's
 * renderers under RigidParts, whose merged mesh stands for them in one draw, and checks that a
 * copied body gets a group of its own. The last compares car and container meshes by reference,
 * because batching depends on sharing the object.
 */
using System.Numerics;
using Mirelo.Engine;
using Mirelo.World;

namespace Mirelo.Tests.World;

/// <summary>Copies of one mesh drawn alike are counted as one draw, and the city's copies really share their meshes.</summary>
[SideBySide]
public sealed class DrawBatchingTests
{
    [Fact]
    public void CopiesOfOneMeshCountAsOneDrawButFadedStretchedAndOtherMeshesStandApart()
    {
        using var h = new HeadlessHost(inMemorySettings: true);
        var crate = MeshBuilder.Box(Vector3.One, Rgba.White);
        var other = MeshBuilder.Box(Vector3.One, Rgba.Black);
        // Each crate gets a Material of its own, so the single batch below cannot come from a
        // shared material. At z = 20 with x from -4 to 6, the crates stand well inside the
        // camera's view.
        MeshRenderer Put(Mesh mesh, float x, Rgba color)
        {
            var r = h.Runtime.CreateObject("crate").AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = new Material { Color = color };
            r.Transform.Position = new Vector3(x, 0f, 20f);
            return r;
        }
        // Three copies in different paints: one batch.
        Put(crate, -2f, Rgba.White);
        Put(crate, 0f, Rgba.Hex(0xB5442E));
        Put(crate, 2f, Rgba.Hex(0x2F6FA8));
        var e = new DrawEstimate();
        var view = new CameraView(Vector3.Zero, Quaternion.Identity, 60f, 16f / 9f, 0.1f, 500f);
        e.Measure(h.Runtime, view, new SceneLook());
        Assert.Equal(1, e.Draws);
        Assert.Equal(3 * crate.TriangleCount, e.Triangles);

        Put(crate, 4f, Rgba.White).Fade = 0.5f;
        Put(crate, -4f, Rgba.White).Transform.LocalScale = new Vector3(1f, 3f, 1f);
        Put(other, 6f, Rgba.White);
        e.Measure(h.Runtime, view, new SceneLook());
        // The three painted crates stay one batch, and the faded, the stretched and the black one
        // add a draw each: 1 + 3 = 4. Triangles ignore batching, and the black box has as many as
        // a crate, so six boxes give 6 times the count. Measure starts afresh, or this would read
        // 9.
        Assert.Equal(4, e.Draws);
        Assert.Equal(6 * crate.TriangleCount, e.Triangles);
    }

    [Fact]
    public void ABodysPartsCountAsOneDrawAndACopyDrawsWithItsOwnParts()
    {
        using var h = new HeadlessHost(inMemorySettings: true);
        var body = h.Runtime.CreateObject("body");
        body.Transform.Position = new Vector3(0f, 0f, 20f);
        var torso = body.CreateChild("torso").AddComponent<MeshRenderer>();
        torso.Mesh = MeshBuilder.Box(Vector3.One, Rgba.White);
        var arm = body.CreateChild("arm", new Vector3(1f, 0f, 0f)).AddComponent<MeshRenderer>();
        arm.Mesh = MeshBuilder.Box(new Vector3(0.3f, 1f, 0.3f), Rgba.White);
        var far = MeshBuilder.Box(Vector3.One, Rgba.Black);
        // The torso stands at 20, short of the 60 set here, so the measurement below still finds
        // its near mesh and the body stays one draw.
        torso.Lods = [far];
        torso.LodDistances = [60f];
        var parts = RigidParts.Of(body);
        Assert.Equal(torso.Mesh.TriangleCount + arm.Mesh.TriangleCount, parts.Merged!.TriangleCount);

        var e = new DrawEstimate();
        var view = new CameraView(Vector3.Zero, Quaternion.Identity, 60f, 16f / 9f, 0.1f, 500f);
        e.Measure(h.Runtime, view, new SceneLook());
        Assert.Equal(1, e.Draws);

        // A copy's parts belong to the copy's body, in the same slots.
        var copy = h.Runtime.Instantiate(body);
        var copyParts = copy.GetComponent<RigidParts>()!;
        Assert.NotSame(parts, copyParts);
        Assert.All(copyParts.Parts, r => Assert.Same(copyParts, r.Group));
        Assert.Equal([0, 1], copyParts.Parts.Select(r => r.GroupSlot));
        Assert.DoesNotContain(copyParts.Parts, parts.Parts.Contains);
        Assert.True(copyParts.Holds(copyParts.Parts[0], torso.Mesh));
        // Past its level-of-detail distance the torso shows another mesh and goes out on its own.
        Assert.False(copyParts.Holds(copyParts.Parts[0], far));
    }

    [Fact]
    public void CarsOfOneKindAndPaintShareTheirMeshesWhateverNumberTheSpawnerGave()
    {
        var a = VehicleMeshes.Body(VehicleKind.Sedan, 3);
        // Going round the whole paint list 20 times lands on the same paint as 3, so both calls
        // must return the very same mesh objects.
        var b = VehicleMeshes.Body(VehicleKind.Sedan, 3 + VehicleMeshes.Paints.Length * 20);
        Assert.Same(a.Body, b.Body);
        Assert.Same(a.Far, b.Far);
        Assert.Same(a.Tiny, b.Tiny);
        Assert.Same(VehicleMeshes.Door(VehicleKind.Van, 1), VehicleMeshes.Door(VehicleKind.Van, 1 + VehicleMeshes.Paints.Length));
        Assert.NotSame(a.Body, VehicleMeshes.Body(VehicleKind.Sedan, 4).Body);
        // A taxi is always yellow.
        Assert.Same(VehicleMeshes.Body(VehicleKind.Taxi, 173).Body, VehicleMeshes.Body(VehicleKind.Taxi, 2).Body);
        Assert.Same(CityPlaces.Container(7), CityPlaces.Container(2));

        // Built whole, two cars alike draw one merged body; another paint has its own.
        using var h = new HeadlessHost(inMemorySettings: true);
        var scene = h.Runtime.Scenes.Active ?? h.Runtime.Scenes.Survivors;
        Mesh? MergedOf(int paint) =>
            VehicleKit.Build(scene, VehicleKind.Sedan, paint, Vector3.Zero, 0f, null).GetComponent<RigidParts>()!.Merged;
        var first = MergedOf(3);
        // Without this check, two missing merged meshes would pass as the same one, null being the
        // same as null.
        Assert.NotNull(first);
        Assert.Same(first, MergedOf(3 + VehicleMeshes.Paints.Length));
        Assert.NotSame(first, MergedOf(4));
    }
}
