using System.Numerics;
using Mirelo.Engine;
using Mirelo.Packages.Vehicles;

namespace Mirelo.World;

/// <summary>
/// Shows a signalled junction's lights: the poles and dark lamps as one mesh, and per road direction one
/// small mesh of the lit lamps, swapped between red, amber and green as the network's signal changes.
/// </summary>
public sealed class TrafficLight : Component
{
    public int junction;
    /// <summary>Lit-lamp renderers for the roads along x and along z, and their three meshes (green, amber, red).</summary>
    public MeshRenderer? alongX;
    public MeshRenderer? alongZ;
    public Mesh[] litX = [];
    public Mesh[] litZ = [];

    private TrafficManager? manager;

    protected override void OnSceneStart() => manager = TrafficManager.Active(Runtime);

    protected override void OnFrame()
    {
        var net = manager?.network;
        if (net == null || junction < 0 || junction >= net.junctions.Count)
        {
            return;
        }
        float t = Time.Time;
        if (alongX != null && litX.Length == 3)
        {
            alongX.Mesh = litX[net.Light(junction, 0, t)];
        }
        if (alongZ != null && litZ.Length == 3)
        {
            alongZ.Mesh = litZ[net.Light(junction, 1, t)];
        }
    }
}

/// <summary>Builds the traffic lights of every signalled junction: a pole at each corner facing the traffic coming in.</summary>
public static class TrafficLights
{
    private static readonly Rgba Off = Rgba.Hex(0x2A2D31);
    private static readonly Rgba[] Lit = [Rgba.Hex(0x4BE36A), Rgba.Hex(0xFFB22E), Rgba.Hex(0xFF3B30)];

    public static void Build(Scene scene, TrafficNetwork net)
    {
        var root = scene.CreateObject("Traffic lights");
        for (int j = 0; j < net.junctions.Count; j++)
        {
            var jn = net.junctions[j];
            if (!jn.signal)
            {
                continue;
            }
            var c = new Vector3(jn.position.X, CityLayout.StreetLevel + CityLayout.KerbHeight, jn.position.Y);
            var poles = new MeshBuilder();
            var heads = new List<(Vector3 At, float Yaw, int Axis)>();
            // One pole per incoming lane: on the far right corner of the junction, facing the lane.
            foreach (int lane in jn.incoming)
            {
                var p = net.pieces[lane];
                var dir = Vector2.Normalize(p.c - p.a);
                var right = new Vector2(dir.Y, -dir.X);
                var at2 = jn.position - dir * 8.5f + right * 7.3f;
                var at = new Vector3(at2.X, c.Y, at2.Y);
                float yaw = MathF.Atan2(-dir.X, -dir.Y) * Mathx.Rad2Deg;
                poles.AddCylinder(at, 0.1f, 0.08f, 3.4f, Palette.MetalDark, 6);
                var head = at + new Vector3(0f, 3.35f, 0f);
                poles.AddBox(head + new Vector3(0f, 0.45f, 0f), new Vector3(0.38f, 1.05f, 0.3f), Rgba.Hex(0x1E2023), Mathx.Euler(0f, yaw, 0f));
                for (int k = 0; k < 3; k++)
                {
                    poles.AddBox(head + new Vector3(0f, 0.8f - k * 0.33f, 0f) + Mathx.Rotate(Mathx.Euler(0f, yaw, 0f), new Vector3(0f, 0f, 0.16f)),
                        new Vector3(0.22f, 0.22f, 0.03f), Off, Mathx.Euler(0f, yaw, 0f));
                }
                heads.Add((head, yaw, p.axis));
            }
            var o = WorldKit.Prop(scene, "Signal " + j, poles.ToMesh("signal poles " + j), Vector3.Zero, drawDistance: 180f, parent: root);
            var light = o.AddComponent<TrafficLight>();
            light.junction = j;
            for (int axis = 0; axis < 2; axis++)
            {
                var meshes = new Mesh[3];
                for (int state = 0; state < 3; state++)
                {
                    var b = new MeshBuilder();
                    foreach (var (head, yaw, ax) in heads)
                    {
                        if (ax != axis)
                        {
                            continue;
                        }
                        // Green at the bottom, amber in the middle, red on top.
                        int row = 2 - state;
                        b.AddBox(head + new Vector3(0f, 0.8f - row * 0.33f, 0f) + Mathx.Rotate(Mathx.Euler(0f, yaw, 0f), new Vector3(0f, 0f, 0.18f)),
                            new Vector3(0.22f, 0.22f, 0.03f), Lit[state], Mathx.Euler(0f, yaw, 0f));
                    }
                    meshes[state] = b.ToMesh($"signal {j} axis {axis} state {state}");
                }
                var lamps = o.CreateChild(axis == 0 ? "lit along x" : "lit along z");
                var r = lamps.Add(new MeshRenderer { Mesh = meshes[0], CastShadows = false, DrawDistance = 180f, Material = new Material { Unlit = true } });
                if (axis == 0)
                {
                    light.alongX = r;
                    light.litX = meshes;
                }
                else
                {
                    light.alongZ = r;
                    light.litZ = meshes;
                }
            }
        }
    }
}
