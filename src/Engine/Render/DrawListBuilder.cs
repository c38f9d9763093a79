using System.Numerics;

namespace Mirelo.Engine;

/// <summary>
/// The renderer's front end: gathers the scene's renderers, culls them through <see cref="Visibility"/>, sorts
/// them and batches them into a <see cref="DrawList"/>, and counts what that list will cost. Headless, so the
/// draw estimate counts the very list the renderer draws. One per caller, reused each frame (main thread);
/// nothing is allocated once the arrays have grown to the scene.
/// </summary>
public sealed class DrawListBuilder
{
    /// <summary>Metres from the camera to a mesh's bounds past which it takes the one-gather shadow filter.</summary>
    public const float FastShadowsFrom = 25f;

    private readonly Visibility sight = new();
    private readonly DrawList list = new();
    private readonly Dictionary<InstancedRenderer, InstanceDraw> instanced = new();
    private readonly List<InstancedRenderer> instancedGone = new();
    private readonly Dictionary<Mesh, int> openShared = new();
    private readonly Dictionary<RigidParts, int> openParts = new();
    private readonly Dictionary<Mesh, int> openFar = new();
    private readonly Rig[] bodies = new Rig[IndoorLight.MaxBodies];
    private readonly float[] bodyDistances = new float[IndoorLight.MaxBodies];
    private double[] sortKeys = new double[256];
    private int[] sortOrder = new int[256];
    private DrawItem[] sortScratch = new DrawItem[256];
    private int frame;

    /// <summary>The last list built.</summary>
    public DrawList List => list;

    /// <summary>
    /// This frame's list from a view. Shadows: the caller draws the sun's map (the scene must want it too);
    /// instanced casters go into it only at high shadow quality.
    /// </summary>
    public DrawList Build(Runtime runtime, in CameraView view, SceneLook look, bool shadows)
    {
        frame++;
        sight.Begin(view, look, shadows);
        list.Look = look;
        list.View = sight.View;
        list.Shadows = sight.Shadows;
        list.LightViewProjection = sight.LightViewProjection;
        list.ShadowCenter = sight.ShadowCenter;
        list.ToSun = -sight.SunTravel;
        list.Water = FirstWater(runtime);
        list.Opaque.Clear();
        list.OpaqueEntries.Clear();
        list.Transparent.Clear();
        list.Faded.Clear();
        list.FadedBodies.Clear();
        list.Casters.Clear();
        list.CasterEntries.Clear();
        list.Instanced.Clear();
        list.Decals.Clear();
        list.Waters.Clear();

        GatherIndoor(runtime, look);
        GatherMeshes(runtime, list.WaterLevel);
        GatherInstances(runtime);
        GatherWater(runtime);
        sight.FitNearPlane();
        list.View = sight.View;
        list.ViewProjection = sight.ViewProjection;
        // Opaque grouped by shader variant and near first within a group, so the depth test spares the
        // shading of what is hidden; see-through far first.
        Sort(list.Opaque, byNeeds: true);
        Sort(list.Transparent, byNeeds: false);
        Sort(list.Faded, byNeeds: false);
        BatchOpaque();
        GroupCasters();
        GroupFaded();
        Count();
        return list;
    }

    private void GatherMeshes(Runtime runtime, float waterLevel)
    {
        var all = runtime.All<MeshRenderer>();
        for (int i = 0; i < all.Count; i++)
        {
            var r = (MeshRenderer)all[i];
            if (!sight.Test(r, out var s))
            {
                continue;
            }
            var m = r.LodMaterial is { } far && !ReferenceEquals(s.Mesh, r.Mesh) ? far : r.Material;
            var needs = m.Unlit ? DrawNeeds.Unlit : DrawNeeds.None;
            if (s.ReceivesShadows)
            {
                needs |= DrawNeeds.Shadows;
                // Past a few tens of metres a shadow texel covers a pixel or two and the soft filter's
                // width hardly shows, while its lookups are a third of a software-rendered frame.
                if (s.Distance > FastShadowsFrom)
                {
                    needs |= DrawNeeds.ShadowsFast;
                }
            }
            if (s.Box.Min.Y < waterLevel)
            {
                needs |= DrawNeeds.Underwater;
            }
            if (s.Mesh.UVs != null && m.Texture.Length > 0)
            {
                needs |= DrawNeeds.Textured;
            }
            bool fading = s.Fade > 0f && !s.Transparent;
            if (fading)
            {
                needs |= DrawNeeds.Fade;
            }
            var item = new DrawItem { Mesh = s.Mesh, Material = m, World = s.World, Distance = s.Distance, Needs = needs, Fade = s.Fade, Owner = r, Next = -1 };
            if (s.Seen)
            {
                if (s.Transparent)
                {
                    list.Transparent.Add(item);
                }
                else if (fading)
                {
                    // Sorted by the whole body's distance, so each body's parts come together.
                    var whole = item;
                    whole.Distance = Vector3.Distance(sight.View.Position, r.Transform.Root.Position);
                    list.Faded.Add(whole);
                }
                else
                {
                    list.Opaque.Add(item);
                }
            }
            if (s.Casts)
            {
                list.Casters.Add(item);
            }
        }
    }

    private void GatherInstances(Runtime runtime)
    {
        bool casts = list.Shadows && RenderQuality.Shadows == ShadowQuality.High;
        var all = runtime.All<InstancedRenderer>();
        for (int i = 0; i < all.Count; i++)
        {
            var r = (InstancedRenderer)all[i];
            var rules = sight.Rules(r);
            if (rules.Limit < 0f)
            {
                continue;
            }
            if (!instanced.TryGetValue(r, out var d))
            {
                d = new InstanceDraw(r);
                instanced[r] = d;
            }
            d.Frame = frame;
            d.NearMesh = r.Mesh!;
            d.FarMesh = r.LodMesh ?? r.Mesh!;
            d.Near.Clear();
            d.Far.Clear();
            d.Shadow.Clear();
            var spheres = d.Spheres();
            var matrices = r.Instances;
            bool placed = !r.LodPlacement.IsIdentity;
            for (int k = 0; k < spheres.Length; k++)
            {
                var sp = spheres[k];
                var seen = sight.Test(rules, sp.Center, sp.Radius);
                if ((seen & InstanceSight.Near) != 0)
                {
                    d.Near.Add(matrices[k], Vector3.Distance(sight.View.Position, sp.Center) - sp.Radius);
                }
                else if ((seen & InstanceSight.Far) != 0)
                {
                    d.Far.Add(placed ? r.LodPlacement * matrices[k] : matrices[k]);
                }
                if (casts && (seen & InstanceSight.Casts) != 0)
                {
                    d.Shadow.Add(matrices[k]);
                }
            }
            d.Near.SortByKey();
            d.FarNext = -1;
            d.FarJoined = false;
            list.Instanced.Add(d);
        }
        JoinFar();
        // Renderers gone with their scene, or left out a while, are forgotten.
        foreach (var (r, d) in instanced)
        {
            if (r.IsDestroyed || frame - d.Frame > 600)
            {
                instancedGone.Add(r);
            }
        }
        foreach (var r in instancedGone)
        {
            instanced.Remove(r);
        }
        instancedGone.Clear();
    }

    /// <summary>
    /// Far instances of renderers that share their far mesh (each placing and tinting it its own way, see
    /// <see cref="InstancedRenderer.LodPlacement"/>) go out as one draw with a tint per instance: a crowd's
    /// limbs far off are one draw, not one per limb and outfit.
    /// </summary>
    private void JoinFar()
    {
        var inst = list.Instanced;
        openFar.Clear();
        for (int i = 0; i < inst.Count; i++)
        {
            var d = inst[i];
            var m = d.Material;
            if (d.Far.Count == 0 || m.Texture.Length > 0)
            {
                continue;
            }
            if (openFar.TryGetValue(d.FarMesh, out int last) && inst[last].Material.Unlit == m.Unlit)
            {
                inst[last].FarNext = i;
                d.FarJoined = true;
            }
            openFar[d.FarMesh] = i;
        }
    }

    /// <summary>An indoor room's decals: its sun patches and shades in one, then a shadow under each near body.</summary>
    private void GatherIndoor(Runtime runtime, SceneLook look)
    {
        var room = look.Indoors;
        list.Indoors = room;
        if (room == null)
        {
            return;
        }
        if (room.Decals(look) is { } decals)
        {
            list.Decals.Add(new DecalDraw(decals, Matrix4x4.Identity, 1f));
        }
        int n = IndoorLight.NearestBodies(runtime, sight.View.Position, bodies, bodyDistances);
        for (int i = 0; i < n; i++)
        {
            var (at, radius, strength) = Footprint(runtime, bodies[i]);
            var world = Matrix4x4.CreateScale(radius, 1f, radius) * Matrix4x4.CreateTranslation(at);
            list.Decals.Add(new DecalDraw(IndoorLight.ContactShadow, world, strength));
        }
        Array.Clear(bodies);
    }

    /// <summary>Where a body's shadow lies: on the ground below its feet, wider and fainter the higher it is.</summary>
    private static (Vector3 At, float Radius, float Strength) Footprint(Runtime runtime, Rig rig)
    {
        var feet = rig.Transform.Position;
        float reach = 0f;
        for (int b = 0; b < rig.BoneCount; b++)
        {
            var p = rig.Bone(b).Position - feet;
            reach = MathF.Max(reach, new Vector2(p.X, p.Z).Length());
        }
        float radius = Math.Clamp(reach + 0.2f, 0.35f, 1.6f);
        // From inside the body's own collider, which a ray starting in it doesn't hit.
        float ground = feet.Y;
        if (runtime.Physics.Raycast(feet + new Vector3(0f, 0.5f, 0f), -Vector3.UnitY, out var hit, 4f, LayerMask.Everything, hitTriggers: false))
        {
            ground = MathF.Min(hit.Point.Y, feet.Y);
        }
        float height = Math.Clamp(feet.Y - ground, 0f, 2f);
        return (new Vector3(feet.X, ground + IndoorLight.PatchLift + 0.005f, feet.Z), radius * (1f + 0.25f * height), 1f - 0.35f * height);
    }

    private void GatherWater(Runtime runtime)
    {
        var all = runtime.All<WaterSurface>();
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i].IsActiveAndEnabled)
            {
                list.Waters.Add((WaterSurface)all[i]);
            }
        }
    }

    private static WaterSurface? FirstWater(Runtime runtime)
    {
        var all = runtime.All<WaterSurface>();
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i].IsActiveAndEnabled)
            {
                return (WaterSurface)all[i];
            }
        }
        return null;
    }

    /// <summary>
    /// Groups the sorted opaque items into entries: a body's parts shown alike become one draw of its merged
    /// mesh; renderers that share a mesh and needs become one instanced draw with a tint per member (a street of
    /// cars, a yard of containers), drawn where its nearest member falls in the order. Textured and sheared or
    /// unevenly scaled ones (whose normals need the full inverse) stay single.
    /// </summary>
    private void BatchOpaque()
    {
        var items = list.Opaque;
        var entries = list.OpaqueEntries;
        openShared.Clear();
        openParts.Clear();
        for (int i = 0; i < items.Count; i++)
        {
            ref var it = ref items[i];
            var owner = it.Owner!;
            bool similar = (it.Needs & DrawNeeds.Textured) == 0 && Visibility.Similarity(it.World);
            if (similar && owner.Group is { } group && group.Holds(owner, it.Mesh))
            {
                if (openParts.TryGetValue(group, out int open) && items[entries[open].Head].Needs == it.Needs && items[entries[open].Head].Fade == it.Fade)
                {
                    Join(items, ref entries[open], i);
                    continue;
                }
                openParts[group] = Open(entries, DrawKind.Parts, i, group, it.Mesh.TriangleCount);
                continue;
            }
            if (similar)
            {
                if (openShared.TryGetValue(it.Mesh, out int open) && Joined(items[entries[open].Head].Needs, it.Needs) is { } needs)
                {
                    ref var e = ref entries[open];
                    e.Kind = DrawKind.Shared;
                    items[e.Head].Needs = needs;
                    Join(items, ref e, i);
                    continue;
                }
                openShared[it.Mesh] = Open(entries, DrawKind.Single, i, null, it.Mesh.TriangleCount);
                continue;
            }
            Open(entries, DrawKind.Single, i, null, it.Mesh.TriangleCount);
        }
    }

    /// <summary>
    /// The needs two copies can be drawn with together, if any. The shader decides shadows and the water's tint
    /// pixel by pixel (no lookups past the shadow square, no tint above the water), so a copy without them draws
    /// the same with them; the shadow filter's kind, unlit and fade must agree.
    /// </summary>
    private static DrawNeeds? Joined(DrawNeeds a, DrawNeeds b)
    {
        const DrawNeeds perPixel = DrawNeeds.Shadows | DrawNeeds.ShadowsFast | DrawNeeds.Underwater;
        if ((a & ~perPixel) != (b & ~perPixel))
        {
            return null;
        }
        const DrawNeeds shadow = DrawNeeds.Shadows | DrawNeeds.ShadowsFast;
        if ((a & DrawNeeds.Shadows) != 0 && (b & DrawNeeds.Shadows) != 0 && (a & shadow) != (b & shadow))
        {
            return null;
        }
        return a | b;
    }

    /// <summary>
    /// The shadow pass's draws: a body's parts together in one, copies of one mesh in one instanced draw (depth
    /// needs no normals, so any placement goes), the rest alone. A renderer with a coarse stand-in for its
    /// shadow casts that instead of its full mesh.
    /// </summary>
    private void GroupCasters()
    {
        var items = list.Casters;
        var entries = list.CasterEntries;
        openParts.Clear();
        openShared.Clear();
        for (int i = 0; i < items.Count; i++)
        {
            ref var it = ref items[i];
            var owner = it.Owner!;
            if (owner.Group is { } group && group.Holds(owner, it.Mesh) && Visibility.Similarity(it.World))
            {
                it.Mesh = owner.ShadowOf(it.Mesh);
                if (openParts.TryGetValue(group, out int open))
                {
                    Join(items, ref entries[open], i);
                    continue;
                }
                openParts[group] = Open(entries, DrawKind.Parts, i, group, it.Mesh.TriangleCount);
                continue;
            }
            it.Mesh = owner.ShadowOf(it.Mesh);
            if (openShared.TryGetValue(it.Mesh, out int same))
            {
                ref var e = ref entries[same];
                e.Kind = DrawKind.Shared;
                Join(items, ref e, i);
                continue;
            }
            openShared[it.Mesh] = Open(entries, DrawKind.Single, i, null, it.Mesh.TriangleCount);
        }
    }

    /// <summary>
    /// Runs of the sorted faded parts that belong to one body, its parts linked in order. Bodies of one part that
    /// share a mesh, needs and fade (the pickups' columns of light) go out as one instanced entry where the
    /// farthest of them falls: their depth together, then their colour, so where two of them overlap only the
    /// nearer shows, once.
    /// </summary>
    private void GroupFaded()
    {
        var items = list.Faded;
        var bodies = list.FadedBodies;
        openShared.Clear();
        for (int i = 0; i < items.Count;)
        {
            var root = items[i].Owner!.Transform.Root;
            int end = i + 1;
            while (end < items.Count && items[end].Owner!.Transform.Root == root)
            {
                items[end - 1].Next = end;
                end++;
            }
            ref var it = ref items[i];
            bool alone = end == i + 1 && (it.Needs & DrawNeeds.Textured) == 0 && Visibility.Similarity(it.World);
            if (alone && openShared.TryGetValue(it.Mesh, out int open) && items[bodies[open].Head].Needs == it.Needs && items[bodies[open].Head].Fade == it.Fade)
            {
                ref var e = ref bodies[open];
                e.Kind = DrawKind.Shared;
                Join(items, ref e, i);
            }
            else
            {
                bodies.Add(new DrawEntry { Kind = DrawKind.Single, Head = i, Tail = end - 1, Count = end - i, Triangles = 0 });
                if (alone)
                {
                    openShared[it.Mesh] = bodies.Count - 1;
                }
            }
            i = end;
        }
    }

    private static int Open(DrawBuffer<DrawEntry> entries, DrawKind kind, int item, RigidParts? group, int triangles)
    {
        entries.Add(new DrawEntry { Kind = kind, Head = item, Tail = item, Count = 1, Group = group, Triangles = triangles });
        return entries.Count - 1;
    }

    private static void Join(DrawBuffer<DrawItem> items, ref DrawEntry e, int item)
    {
        items[e.Tail].Next = item;
        e.Tail = item;
        e.Count++;
        e.Triangles += items[item].Mesh.TriangleCount;
    }

    /// <summary>What the list costs, as the renderer sends it: a draw per mesh part, the empty slots of a body's draw counting nothing.</summary>
    private void Count()
    {
        int draws = 0, triangles = 0, instanceTriangles = 0, instances = 0;
        var inst = list.Instanced;
        for (int i = 0; i < inst.Count; i++)
        {
            var d = inst[i];
            if (d.Near.Count > 0)
            {
                draws += DrawList.DrawsOf(d.NearMesh);
                instanceTriangles += d.NearMesh.TriangleCount * d.Near.Count;
            }
            if (d.Far.Count > 0)
            {
                draws += d.FarJoined ? 0 : DrawList.DrawsOf(d.FarMesh);
                instanceTriangles += d.FarMesh.TriangleCount * d.Far.Count;
            }
            instances += d.Near.Count + d.Far.Count;
        }
        var entries = list.OpaqueEntries;
        for (int k = 0; k < entries.Count; k++)
        {
            ref var e = ref entries[k];
            draws += DrawList.DrawsOf(DrawList.MeshOf(e, list.Opaque));
            if (e.Kind == DrawKind.Shared)
            {
                instanceTriangles += e.Triangles;
            }
            else
            {
                triangles += e.Triangles;
            }
        }
        for (int i = 0; i < list.Decals.Count; i++)
        {
            draws += DrawList.DrawsOf(list.Decals[i].Mesh);
            triangles += list.Decals[i].Mesh.TriangleCount;
        }
        draws += list.Waters.Count;
        triangles += list.Waters.Count * DrawList.WaterTriangles;
        CountItems(list.Transparent, ref draws, ref triangles);
        var faded = list.FadedBodies;
        for (int k = 0; k < faded.Count; k++)
        {
            ref var e = ref faded[k];
            if (e.Kind == DrawKind.Shared)
            {
                var mesh = list.Faded[e.Head].Mesh;
                draws += DrawList.DrawsOf(mesh);
                instanceTriangles += mesh.TriangleCount * e.Count;
                continue;
            }
            for (int i = e.Head; i >= 0; i = list.Faded[i].Next)
            {
                draws += DrawList.DrawsOf(list.Faded[i].Mesh);
                triangles += list.Faded[i].Mesh.TriangleCount;
            }
        }
        list.Draws = draws;
        list.Triangles = triangles + instanceTriangles;
        list.InstanceTriangles = instanceTriangles;
        list.Instances = instances;

        int shadowDraws = 0, shadowTriangles = 0;
        var casters = list.CasterEntries;
        for (int k = 0; k < casters.Count; k++)
        {
            ref var e = ref casters[k];
            shadowDraws += DrawList.DrawsOf(DrawList.CastOf(e, list.Casters));
            shadowTriangles += e.Triangles;
        }
        for (int i = 0; i < inst.Count; i++)
        {
            var d = inst[i];
            if (d.Shadow.Count > 0)
            {
                shadowDraws += DrawList.DrawsOf(d.NearMesh);
                shadowTriangles += d.NearMesh.TriangleCount * d.Shadow.Count;
            }
        }
        list.ShadowDraws = shadowDraws;
        list.ShadowTriangles = shadowTriangles;
    }

    private static void CountItems(DrawBuffer<DrawItem> items, ref int draws, ref int triangles)
    {
        for (int i = 0; i < items.Count; i++)
        {
            draws += DrawList.DrawsOf(items[i].Mesh);
            triangles += items[i].Mesh.TriangleCount;
        }
    }

    /// <summary>Sorts by keys through an index array: Array.Sort on two plain arrays allocates nothing.</summary>
    private void Sort(DrawBuffer<DrawItem> buffer, bool byNeeds)
    {
        int count = buffer.Count;
        if (count < 2)
        {
            return;
        }
        var items = buffer.Raw;
        if (sortKeys.Length < count)
        {
            sortKeys = new double[items.Length];
            sortOrder = new int[items.Length];
            sortScratch = new DrawItem[items.Length];
        }
        for (int i = 0; i < count; i++)
        {
            sortOrder[i] = i;
            sortKeys[i] = byNeeds ? (int)items[i].Needs * 1e7 + items[i].Distance : -items[i].Distance;
        }
        Array.Sort(sortKeys, sortOrder, 0, count);
        for (int i = 0; i < count; i++)
        {
            sortScratch[i] = items[sortOrder[i]];
        }
        Array.Copy(sortScratch, items, count);
        Array.Clear(sortScratch, 0, count);
    }
}
