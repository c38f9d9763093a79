using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Packages.Ads;
using Mirelo.World;

namespace Mirelo.Tests.World;

/// <summary>
/// A headless game with every scene registered, ads off and the process-wide instances cleared; its stored
/// settings in memory, or in a data folder that a later fixture may open again (a restart).
/// </summary>
internal sealed class WorldFixture : IDisposable
{
    public WorldFixture(string? dataDirectory = null, bool saveSlots = false)
    {
        // Quiet ads: nothing fills, so no travel waits on one.
        object[] quiet = [new AdSettings { Mode = AdMode.Off }];
        Host = dataDirectory == null ? new HeadlessHost(inMemorySettings: true, extras: quiet) : new HeadlessHost(dataDirectory, extras: quiet, saveSlots: saveSlots);
        SaveSystem.instance = null;
        Ad.ad = null;
        AdNetwork.Reset();
        SceneTable.RegisterAll(Host.Scenes);
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public SceneObject Player => Runtime.FindWithTag("Player") ?? throw new InvalidOperationException("no player in " + Host.ActiveScene);

    /// <summary>Starts a scene with the player put somewhere else than its spawn (x, z, heading, optional y).</summary>
    public void StartAt(string scene, string? spawn)
    {
        Environment.SetEnvironmentVariable(DevSpawn.Variable, spawn);
        try
        {
            Host.Start(scene);
        }
        finally
        {
            Environment.SetEnvironmentVariable(DevSpawn.Variable, null);
        }
    }

    /// <summary>Solid (not trigger) colliders overlapping a sphere.</summary>
    public List<Collider> SolidsAt(Vector3 center, float radius)
    {
        var found = new List<Collider>();
        Runtime.Physics.OverlapSphere(center, radius, found, LayerMask.Everything);
        // The player's own capsules don't count.
        found.RemoveAll(c => c.SceneObject.Transform.Root.SceneObject.CompareTag("Player"));
        return found;
    }

    /// <summary>Height of the first solid thing straight below a point, or NaN.</summary>
    public float SurfaceBelow(Vector3 from, float depth = 10f)
    {
        var hits = new List<(float, Collider)>();
        var origin = from;
        for (int i = 0; i < 8; i++)
        {
            if (!Runtime.Physics.Raycast(origin, -Vector3.UnitY, out var hit, depth, LayerMask.Everything, hitTriggers: false))
            {
                return float.NaN;
            }
            if (!hit.Collider.SceneObject.Transform.Root.SceneObject.CompareTag("Player"))
            {
                return hit.Point.Y;
            }
            origin = hit.Point - new Vector3(0, 0.01f, 0);
        }
        return float.NaN;
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable(DevSpawn.Variable, null);
        Host.Dispose();
        AdNetwork.Reset();
        SaveSystem.instance = null;
        Ad.ad = null;
    }
}
