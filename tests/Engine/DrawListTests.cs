/*
 * Places renderers in front of a fixed camera, builds a draw list and checks how they are grouped
 * and what the list counts. DrawListBuilder.Build takes the runtime, a view, a look and a shadow
 * switch; its result keeps the opaque items apart from the entries that group them, each entry
 * naming its first item by index. Most expectations follow from three choices in the setup: which
 * renderers share a mesh, how far away they stand and whether they are faded. Changing a position
 * or a shared mesh can therefore change the expected groups.
 */
using System.Numerics;
using Mirelo.Engine;
using Mirelo.World;

namespace Mirelo.Tests.Engine;

/// <summary>The front end's list: how renderers become draws, in which pass, and what the list says they cost.</summary>
[SideBySide]
public sealed class DrawListTests
{
    /// <summary>
    /// The camera sits at the origin and looks along +Z, so an object's Z is roughly its distance
    /// from the viewer.
    /// </summary>
    private static readonly CameraView Ahead = new(Vector3.Zero, Quaternion.Identity, 60f, 16f / 9f, 0.1f, 500f);

    [Fact]
    public void EachRendererLandsInItsPassAndEntryAndTheListCountsTheirDraws()
    {
        using var h = new HeadlessHost(inMemorySettings: true);
        var crate = MeshBuilder.Box(Vector3.One, Rgba.White);
        // Crates put without a mesh of their own share one mesh object, which is what lets two of
        // them become one entry. The textured box is given a mesh and material of its own and
        // stays single.
        MeshRenderer Put(string name, float x, float z, Mesh? mesh = null)
        {
            var r = h.Runtime.CreateObject(name).AddComponent<MeshRenderer>();
            r.Mesh = mesh ?? crate;
            r.Transform.Position = new Vector3(x, 0f, z);
            return r;
        }
        Put("crate", -2f, 20f);
        Put("crate", 0f, 20f);
        Put("textured", 2f, 20f, MeshBuilder.Box(Vector3.One, Rgba.White)).Material = new Material { Texture = "wood.png" };
        Put("glass", 4f, 20f).Material = new Material { Transparent = true };
        var body = h.Runtime.CreateObject("body");
        body.Transform.Position = new Vector3(-5f, 0f, 20f);
        body.CreateChild("torso").AddComponent<MeshRenderer>().Mesh = MeshBuilder.Box(Vector3.One, Rgba.White);
        body.CreateChild("arm", new Vector3(1f, 0f, 0f)).AddComponent<MeshRenderer>().Mesh = MeshBuilder.Box(new Vector3(0.3f, 1f, 0.3f), Rgba.White);
        // Called once both children are in place and before the copy is made, so that the body and
        // its ghost are each drawn as a set of parts.
        RigidParts.Of(body);
        var ghost = h.Runtime.Instantiate(body);
        ghost.Transform.Position = new Vector3(-5f, 0f, 30f);
        var parts = new List<MeshRenderer>();
        ghost.GetComponentsInChildren(parts);
        foreach (var r in parts)
        {
            // Only the copy's renderers are faded, which moves its two parts to the faded list
            // while the first body stays opaque.
            r.Fade = 0.5f;
        }
        var trees = h.Runtime.CreateObject("trees").AddComponent<InstancedRenderer>();
        trees.Mesh = MeshBuilder.Box(Vector3.One, Rgba.White);
        trees.LodMesh = MeshBuilder.Box(Vector3.One, Rgba.Black);
        trees.LodDistance = 50f;
        // With the switch at 50, the instance at 10 uses the full mesh and the one at 100 the far
        // mesh.
        trees.Instances.Add(Matrix4x4.CreateTranslation(0f, 0f, 10f));
        trees.Instances.Add(Matrix4x4.CreateTranslation(0f, 0f, 100f));

        var list = new DrawListBuilder().Build(h.Runtime, Ahead, new SceneLook(), shadows: true);

        // Sorted by their text, so the check doesn't depend on the order in which the builder
        // makes the entries.
        var kinds = list.OpaqueEntries.AsSpan().ToArray().Select(e => (e.Kind, e.Count)).OrderBy(k => k.ToString()).ToArray();
        Assert.Equal([(DrawKind.Parts, 2), (DrawKind.Shared, 2), (DrawKind.Single, 1)], kinds);
        Assert.Equal(1, list.Transparent.Count);
        Assert.Equal(2, list.Faded.Count);
        Assert.Equal(1, list.FadedBodies.Count);
        var d = Assert.Single(list.Instanced.AsSpan().ToArray());
        Assert.Equal((1, 1), (d.Near.Count, d.Far.Count));
        // Three opaque entries, the trees near and far, the glass and the faded body's two parts.
        Assert.Equal(3 + 2 + 1 + 2, list.Draws);
        // Every mesh here is a box with as many triangles as the crate, so the total counts boxes:
        // two crates, the textured one, the glass, two body parts, two ghost parts and two trees
        // make 10.
        Assert.Equal(crate.TriangleCount * 10, list.Triangles);
        // Into the sun's map: each body's parts as one draw (the faded one's too), the two crates as one, the
        // textured one, and the near tree.
        Assert.Equal(2 + 1 + 1 + 1, list.ShadowDraws);
    }

    [Fact]
    public void AMeshPastTheSixteenBitLimitIsCountedAsTheDrawsOfItsParts()
    {
        var big = MeshBuilder.Plane(10f, 10f, Rgba.White, 300, 300);
        // Guards the premise: a plane within the limit would need no splitting, and the checks
        // below would prove nothing about it.
        Assert.True(big.Positions.Length > DrawList.MaxPartVertices);
        // Each entry is the number of a part's first triangle. A part ends where the next begins
        // and the last at the triangle count: starts of 0 and 100 in a mesh of 180 triangles give
        // ends of 100 and 180.
        var starts = MeshParts.Of(big);
        Assert.Equal(starts.Length, DrawList.DrawsOf(big));
        Assert.True(starts.Length >= 2);
        // Every part stays within the limit and together they hold every triangle once.
        var ends = starts.Skip(1).Append(big.TriangleCount).ToArray();
        for (int p = 0; p < starts.Length; p++)
        {
            // A set, because neighbouring triangles share corners and the limit is on different
            // vertices, not on indices.
            var used = new HashSet<int>();
            for (int t = starts[p]; t < ends[p]; t++)
            {
                // Triangle t owns the three indices from t * 3, so triangle 4 reads indices 12 to
                // 14.
                used.UnionWith(big.Indices.AsSpan(t * 3, 3).ToArray());
            }
            Assert.InRange(used.Count, 1, DrawList.MaxPartVertices);
        }
        Assert.Equal(1, DrawList.DrawsOf(MeshBuilder.Box(Vector3.One, Rgba.White)));
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(90f, false)]
    [InlineData(200f, true)]
    [InlineData(400f, true)]
    public void AStandInDrawsInPlaceOfItsRenderersOnlyPastItsDistanceAndNeverBesideThem(float z, bool far)
    {
        using var h = new HeadlessHost(inMemorySettings: true);
        var standIn = h.Runtime.CreateObject("block far").AddComponent<MeshRenderer>();
        standIn.Mesh = MeshBuilder.Box(new Vector3(20f, 1f, 20f), Rgba.White);
        // The camera stands at Z = -5, so the cases at 0 and 90 fall short of 150 and those at 200
        // and 400 lie past it.
        standIn.DrawFrom = 150f;
        standIn.Transform.Position = new Vector3(0f, 0f, z);
        foreach (float x in new[] { -5f, 5f })
        {
            var r = h.Runtime.CreateObject("block").AddComponent<MeshRenderer>();
            r.Mesh = MeshBuilder.Box(new Vector3(10f, 1f, 20f), Rgba.White);
            r.Transform.Position = new Vector3(x, 0f, z);
            r.StandIn = standIn;
        }
        // Seen from just short of the box at 0 too: the camera inside it sees the blocks.
        var view = Ahead with { Position = new Vector3(0f, 0.5f, -5f), Far = 1000f };
        var list = new DrawListBuilder().Build(h.Runtime, view, new SceneLook { FogEnd = 1000f }, shadows: false);
        var drawn = list.Opaque.AsSpan().ToArray().Select(i => i.Owner!.SceneObject.Name).ToArray();
        Assert.Equal(far ? ["block far"] : ["block", "block"], drawn);
    }

    [Fact]
    public void ACoarseShadowStandInCastsInPlaceOfTheFullMesh()
    {
        using var h = new HeadlessHost(inMemorySettings: true);
        var r = h.Runtime.CreateObject("horse").AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Sphere(1f, Rgba.White, 16, 12);
        r.ShadowMesh = MeshBuilder.Box(Vector3.One, Rgba.White);
        r.Transform.Position = new Vector3(0f, 0f, 10f);
        var list = new DrawListBuilder().Build(h.Runtime, Ahead, new SceneLook(), shadows: true);
        // The sphere and the box differ in triangle count and nothing else is in the scene, so
        // each total shows which mesh was used for the view and which for the shadow.
        Assert.Equal(r.Mesh.TriangleCount, list.Triangles);
        Assert.Equal(r.ShadowMesh.TriangleCount, list.ShadowTriangles);
    }

    [Fact]
    public void CopiesJoinAcrossWhatTheShaderDecidesPerPixelButNotAcrossShadowFilters()
    {
        using var h = new HeadlessHost(inMemorySettings: true);
        var crate = MeshBuilder.Box(Vector3.One, Rgba.White);
        void Put(float x, float z)
        {
            var r = h.Runtime.CreateObject("crate").AddComponent<MeshRenderer>();
            r.Mesh = crate;
            r.Transform.Position = new Vector3(x, 0f, z);
        }
        // Soft shadows near by, the fast filter past 25 m, none past the shadow square (it ends about 85 m ahead).
        Put(0f, 10f);
        Put(2f, 10f);
        Put(0f, 40f);
        Put(-1f, 200f);
        var list = new DrawListBuilder().Build(h.Runtime, Ahead, new SceneLook(), shadows: true);
        // All four crates share a mesh and a material setup, so only their distance can keep them
        // apart: those at 10, 10 and 200 form one entry and the one at 40 is left alone.
        var entries = list.OpaqueEntries.AsSpan().ToArray();
        // The one past the square joins the near ones (their soft filter looks up nothing there); the fast one can't.
        var joined = Assert.Single(entries, e => e.Count == 3);
        Assert.Equal(DrawNeeds.Shadows, list.Opaque[joined.Head].Needs);
        var alone = Assert.Single(entries, e => e.Count == 1);
        // Head is an index into the opaque items, so the needs are read from the entry's first
        // item.
        Assert.Equal(DrawNeeds.Shadows | DrawNeeds.ShadowsFast, list.Opaque[alone.Head].Needs);
    }

    [Fact]
    public void FadedCopiesOfOneMeshAreOneDrawAndABodysPartsStayTogether()
    {
        using var h = new HeadlessHost(inMemorySettings: true);
        var beam = MeshBuilder.Box(new Vector3(0.2f, 8f, 0.2f), Rgba.White);
        foreach (float x in new[] { -4f, 0f, 4f })
        {
            var r = h.Runtime.CreateObject("beam").AddComponent<MeshRenderer>();
            r.Mesh = beam;
            r.Fade = 0.5f;
            // The beams stand at depths 16, 20 and 24, all behind the body at 15.
            r.Transform.Position = new Vector3(x, 0f, 20f + x);
        }
        var body = h.Runtime.CreateObject("body");
        body.Transform.Position = new Vector3(0f, 0f, 15f);
        foreach (var name in new[] { "torso", "arm" })
        {
            var part = body.CreateChild(name).AddComponent<MeshRenderer>();
            // The parts use the beams' own mesh, so sharing a mesh is not enough to pull them out
            // of their body.
            part.Mesh = beam;
            part.Fade = 0.5f;
        }
        var list = new DrawListBuilder().Build(h.Runtime, Ahead, new SceneLook(), shadows: false);
        var bodies = list.FadedBodies.AsSpan().ToArray();
        // The comparison is ordered: the three beams come first as one shared entry, then the
        // nearer body with its two parts.
        Assert.Equal([(DrawKind.Shared, 3), (DrawKind.Single, 2)], bodies.Select(b => (b.Kind, b.Count)).ToArray());
        // The shared entry costs one draw, but the body's entry costs one for each of its two
        // parts.
        Assert.Equal(1 + 2, list.Draws);
    }

    [Fact]
    public void FarInstancesOfRenderersSharingAFarMeshAreOneDrawEachPlacedByItsOwnRenderer()
    {
        using var h = new HeadlessHost(inMemorySettings: true);
        var box = MeshBuilder.Box(Vector3.One, Rgba.White);
        // Each limb has its own sphere for near by but the same box for far off. Its single
        // instance at 60 is past the switch at 20, so only the box is drawn.
        InstancedRenderer Limb(float size, Rgba tint)
        {
            var r = h.Runtime.CreateObject("limb").AddComponent<InstancedRenderer>();
            r.Mesh = MeshBuilder.Sphere(size, tint);
            r.LodMesh = box;
            r.LodDistance = 20f;
            r.LodPlacement = Matrix4x4.CreateScale(size);
            r.LodTint = tint;
            r.Instances.Add(Matrix4x4.CreateTranslation(0f, 0f, 60f));
            return r;
        }
        Limb(0.5f, Rgba.Hex(0xD9534F));
        Limb(2f, Rgba.Hex(0x3D7FC4));
        var list = new DrawListBuilder().Build(h.Runtime, Ahead, new SceneLook(), shadows: false);
        var draws = list.Instanced.AsSpan().ToArray();
        // The second renderer's far instances are marked as joined to the draw of the first, which
        // is why two instanced items add up to one draw.
        Assert.Equal([false, true], draws.Select(d => d.FarJoined).ToArray());
        Assert.Equal(1, list.Draws);
        Assert.Equal(2 * box.TriangleCount, list.Triangles);
        // Each far instance is its renderer's box placement within the instance.
        Assert.Equal(2f, draws[1].Far.Matrices[0].M11, 3);
        // The scale is applied before the instance's translation. The other way round, the 60
        // would be doubled to 120.
        Assert.Equal(60f, draws[1].Far.Matrices[0].M43, 3);
    }

    [Fact]
    public void FarCarsOfOneKindInAnyPaintAreOneDrawEachInItsPaintWhileTheirGlassKeepsItsColour()
    {
        using var h = new HeadlessHost(inMemorySettings: true);
        // No scene has been started on this host, so there may be no active one; the survivors'
        // scene is then used instead.
        var scene = h.Runtime.Scenes.Active ?? h.Runtime.Scenes.Survivors;
        // Three cars in different paints stand from 60 to 68, and a fourth, in a paint already
        // used, stands at 8 to be drawn in full.
        foreach (var (paint, z) in new[] { (0, 60f), (1, 64f), (2, 68f), (1, 8f) })
        {
            VehicleKit.Build(scene, VehicleKind.Sedan, paint, new Vector3(0f, 0f, z), 0f, null);
        }
        var list = new DrawListBuilder().Build(h.Runtime, Ahead, new SceneLook(), shadows: false);
        var entries = list.OpaqueEntries.AsSpan().ToArray();
        var far = Assert.Single(entries, e => e.Kind == DrawKind.Shared);
        Assert.Equal(3, far.Count);
        var paints = new List<Rgba>();
        // The items of an entry form a chain: Head gives the first index, Next the following one,
        // and a negative index ends it.
        for (int i = far.Head; i >= 0; i = list.Opaque[i].Next)
        {
            paints.Add(list.Opaque[i].Material.Color);
        }
        // Looking the tints up in the paint table and sorting them makes the order of the chain
        // irrelevant. A colour missing from the table would give -1 and fail.
        Assert.Equal([0, 1, 2], paints.Select(c => Array.IndexOf(VehicleMeshes.Paints, c)).Order().ToArray());
        // The near car is still its own body, in its own paint, with its wheels and door in one draw.
        var near = Assert.Single(entries, e => e.Kind == DrawKind.Parts);
        Assert.Equal(Rgba.White, list.Opaque[near.Head].Material.Color);
        // One entry for the far cars and one for the near car, so no wheel or door is left as an
        // opaque entry of its own.
        Assert.Equal(2, entries.Length);

        // Only the white paintwork takes the tint: the glass and tyres are marked to keep their own colour.
        var mesh = list.Opaque[far.Head].Mesh;
        for (int v = 0; v < mesh.Positions.Length; v++)
        {
            // The check holds both ways: a white vertex must have a UV Y above -0.5 and any other
            // colour must not. White with 0 passes, and so does a dark tyre with -1, but white
            // with -1 fails.
            Assert.Equal(mesh.Colors[v] == Rgba.White, mesh.UVs![v].Y > -0.5f);
        }
    }
}
