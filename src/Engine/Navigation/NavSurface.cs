using System.Diagnostics;
using System.Numerics;

namespace Mirelo.Engine;

/// <summary>
/// The walkable surface of one scene. When the scene starts it gathers the scene's still colliders on the
/// main thread and bakes the grid on a worker; agents idle until it is ready, and the frame never waits.
/// </summary>
public sealed class NavSurface : Component
{
    private Task<(NavGrid Grid, NavPathfinder Finder)>? bake;
    private NavGrid? grid;
    private NavPathfinder? finder;
    private int searchFrame = -1;

    /// <summary>The ground to bake from.</summary>
    public Heightfield? Ground { get; set; }

    public NavBakeSettings Settings { get; set; } = new();

    /// <summary>
    /// Most cells an agent's search may open. Enough for any way across the island; a goal that can't be
    /// reached (a rock top, the sea) then costs a few milliseconds instead of a whole frame.
    /// </summary>
    public int SearchBudget { get; set; } = 8000;

    /// <summary>Wall-clock milliseconds the bake took on its worker (0 until ready).</summary>
    public double BakeMilliseconds { get; private set; }

    /// <summary>Milliseconds the main thread spent gathering colliders for the bake.</summary>
    public double GatherMilliseconds { get; private set; }

    /// <summary>The baked grid, once the worker is done; null before.</summary>
    public NavGrid? Grid
    {
        get
        {
            if (grid == null && bake != null && Runtime.Landings.Ready("navigation", SceneObject.Scene.Name, bake.IsCompleted))
            {
                // Replaying, the grid joins on its recorded frame, waiting for the bake if it must.
                bake.Wait();
                if (bake.IsFaulted)
                {
                    Log.Error("Navigation: the surface bake failed: " + bake.Exception?.GetBaseException().Message);
                    bake = null;
                    return null;
                }
                (grid, finder) = bake.Result;
            }
            return grid;
        }
    }

    public bool IsReady => Grid != null;

    /// <summary>The scene's surface, or null.</summary>
    public static NavSurface? Of(Scene scene)
    {
        var all = scene.Runtime.All<NavSurface>();
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i].SceneObject.Scene == scene)
            {
                return (NavSurface)all[i];
            }
        }
        return null;
    }

    /// <summary>Starts the bake now rather than at scene start (tests and benches).</summary>
    public void BeginBake()
    {
        if (bake != null || grid != null || Ground == null)
        {
            return;
        }
        var sw = Stopwatch.StartNew();
        var blockers = Gather(SceneObject.Scene);
        GatherMilliseconds = sw.Elapsed.TotalMilliseconds;
        var ground = Ground;
        var settings = Settings;
        int budget = SearchBudget;
        bake = Task.Run(() =>
        {
            var t = Stopwatch.StartNew();
            var g = NavGrid.Bake(ground, blockers, settings);
            BakeMilliseconds = t.Elapsed.TotalMilliseconds;
            // The search's per-cell arrays too (megabytes on the island): not made in the frame the grid lands.
            return (g, new NavPathfinder(g) { MaxExpanded = budget });
        });
    }

    /// <summary>Waits for the bake (tests and benches only; the game never waits).</summary>
    public NavGrid WaitReady()
    {
        BeginBake();
        bake?.Wait();
        return Grid ?? throw new InvalidOperationException("The surface has no ground to bake.");
    }

    /// <summary>
    /// A path query for an agent. At most one full search runs per frame for the whole scene, so a crowd
    /// re-planning at once spreads over a few frames; false means "ask again next frame".
    /// </summary>
    internal bool TryFindPath(Vector3 from, Vector3 to, Span<Vector3> corners, out int count, out bool complete)
    {
        count = 0;
        complete = false;
        if (Grid == null || finder == null || searchFrame == Runtime.FrameCount)
        {
            return false;
        }
        searchFrame = Runtime.FrameCount;
        count = finder.FindPath(from, to, corners, out complete);
        return true;
    }

    protected override void OnSceneStart() => BeginBake();

    /// <summary>The still, solid colliders of the scene as triangles, in world space.</summary>
    internal static NavBlockers Gather(Scene scene)
    {
        var blockers = new NavBlockers();
        var all = scene.Runtime.All<Collider>();
        for (int i = 0; i < all.Count; i++)
        {
            var c = (Collider)all[i];
            bool there = c.IsActiveAndEnabled || (c.Pending && !c.IsDestroyed && c.SceneObject.ActiveInHierarchy);
            if (c.IsTrigger || c.SceneObject.Scene != scene || !there || c.AttachedBody != null)
            {
                continue;
            }
            var m = c.Transform.LocalToWorld;
            switch (c)
            {
                case BoxCollider b:
                    blockers.AddBox(m, b.Center, b.Size * 0.5f);
                    break;
                case SphereCollider s:
                    blockers.AddBox(m, s.Center, new Vector3(s.Radius));
                    break;
                case CapsuleCollider k:
                    blockers.AddBox(m, k.Center, new Vector3(k.Radius, k.Height * 0.5f, k.Radius));
                    break;
                case MeshCollider { Mesh: { } mesh }:
                    blockers.AddMesh(m, mesh.Positions, mesh.Indices);
                    break;
            }
        }
        return blockers;
    }
}
