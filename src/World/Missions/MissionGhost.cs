using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;

namespace Mirelo.World;

/// <summary>
/// The ghost of the best run: while a mission runs and the player has a best run that way, a veil of the hero
/// (walking or running as fast as the path goes) or of that run's vehicle moves along the best run's path in
/// step with the run's clock. It has no collider, casts no shadow and thins out as the player comes close;
/// the player's setting turns it off.
/// </summary>
internal sealed class MissionGhost : Component
{
    /// <summary>How much of the world shows through the ghost, and through it up close.</summary>
    public const float Veil = 0.4f;
    public const float VeilClose = 0.8f;

    /// <summary>Within this distance of the player the ghost thins out toward <see cref="VeilClose"/>.</summary>
    public const float Close = 4f;

    private static readonly Rgba Tint = Rgba.Hex(0x7FD8FF);

    public MissionRun[] runs = [];
    public Transform? player;

    private readonly Material material = new() { Color = Tint };
    private readonly List<MeshRenderer> heroParts = new();
    private readonly List<MeshRenderer> vehicleParts = new();
    private SceneObject? hero;
    private AnimationController? heroFigure;
    private int speedId = -1;
    private SceneObject? vehicle;
    private string vehicleKind = "";
    private Transform[] wheels = [];
    private float wheelRadius = 0.35f;
    private SceneObject? shown;
    private Vector3 lastAt;
    private float lastVeil = -1f;
    private Preferences? prefs;

    /// <summary>The ghost's figure while it shows (the hero's or a vehicle's), else null.</summary>
    public SceneObject? Shown => shown;

    protected override void OnCreated()
    {
        hero = SceneObject.CreateChild("ghost hero");
        var model = hero.CreateChild("Model");
        var rig = Humanoid.BuildRig(model);
        PlayerRig.Dress(rig);
        Veiled(hero, heroParts);
        RigidParts.Of(model);
        heroFigure = hero.Add(new AnimationController { Graph = Humanoid.LocomotionGraph(PlayerRig.WalkSpeed, PlayerRig.RunSpeed), Rig = rig });
        speedId = heroFigure.ParameterId(Humanoid.SpeedParameter);
        hero.SetActive(false);
    }

    protected override void OnAfterMovement()
    {
        prefs ??= Preferences.Of(Runtime);
        MissionRun? run = null;
        if (prefs.ShowGhost)
        {
            foreach (var r in runs)
            {
                if (r.Running && r.Comparison is { Samples: > 0 } && r.IsActiveAndEnabled)
                {
                    run = r;
                    break;
                }
            }
        }
        if (run == null)
        {
            Show(null);
            return;
        }
        var best = run.Comparison!;
        best.PlaceAt(run.Clock, out var at, out float heading);
        var figure = best.Kind == BestRun.OnFoot ? hero! : Vehicle(best.Kind);
        bool appearing = figure != shown;
        Show(figure);
        figure.Transform.SetPositionAndRotation(at, Mathx.Euler(0f, heading, 0f));
        float dt = Time.DeltaTime;
        float moved = appearing ? 0f : Vector3.Distance(at with { Y = 0f }, lastAt with { Y = 0f });
        lastAt = at;
        if (figure == hero)
        {
            heroFigure!.SetFloat(speedId, dt > 0f ? moved / dt : 0f);
        }
        else
        {
            float spin = moved / wheelRadius * Mathx.Rad2Deg;
            foreach (var w in wheels)
            {
                w.LocalRotation *= Mathx.Euler(spin, 0f, 0f);
            }
        }
        float near = player != null ? Vector3.Distance(player.Root.Position, at) : Close;
        float veil = near >= Close ? Veil : VeilClose + (Veil - VeilClose) * (near / Close);
        if (MathF.Abs(veil - lastVeil) > 0.01f)
        {
            lastVeil = veil;
            foreach (var r in figure == hero ? heroParts : vehicleParts)
            {
                r.Fade = veil;
            }
        }
    }

    private void Show(SceneObject? figure)
    {
        if (figure == shown)
        {
            return;
        }
        shown?.SetActive(false);
        shown = figure;
        figure?.SetActive(true);
        lastVeil = -1f;
    }

    /// <summary>The vehicle of a kind as a veil: body and wheels, made when a best run of that kind first needs it.</summary>
    private SceneObject Vehicle(string kindName)
    {
        if (vehicle != null && vehicleKind == kindName)
        {
            return vehicle;
        }
        if (vehicle != null)
        {
            if (shown == vehicle)
            {
                Show(null);
            }
            vehicleParts.Clear();
            Destroy(vehicle);
        }
        var kind = VehicleKind.Named(kindName) ?? VehicleKind.Sedan;
        vehicle = SceneObject.CreateChild("ghost " + kind.Name);
        vehicleKind = kindName;
        vehicle.Add(new MeshRenderer { Mesh = VehicleMeshes.Body(kind, 0).Body });
        var spots = VehicleMeshes.WheelSpots(kind);
        wheels = new Transform[spots.Length];
        wheelRadius = kind.Shape.WheelRadius;
        for (int i = 0; i < spots.Length; i++)
        {
            var w = vehicle.CreateChild("wheel");
            w.Transform.LocalPosition = spots[i];
            w.Add(new MeshRenderer { Mesh = VehicleMeshes.Wheel(kind) });
            wheels[i] = w.Transform;
        }
        var riderModel = Rider(vehicle, kind);
        Veiled(vehicle, vehicleParts);
        // The rider's limbs are one group on their bones, the vehicle's body and wheels another.
        RigidParts.Of(riderModel);
        RigidParts.Of(vehicle);
        vehicle.SetActive(false);
        return vehicle;
    }

    /// <summary>A ghost hero on the vehicle's seat, held in the pose the hero drives that kind in; returns its model.</summary>
    private static SceneObject Rider(SceneObject vehicle, VehicleKind kind)
    {
        var rider = vehicle.CreateChild("ghost rider");
        rider.Transform.LocalPosition = VehicleKit.SeatSpot(kind);
        var model = rider.CreateChild("Model");
        var rig = Humanoid.BuildRig(model);
        PlayerRig.Dress(rig);
        var graph = Humanoid.LocomotionGraph(PlayerRig.WalkSpeed, PlayerRig.RunSpeed);
        DrivingAnimations.AddTo(graph);
        var pose = rider.Add(new AnimationController { Graph = graph, Rig = rig });
        bool bike = !kind.Doors;
        // Hands on the wheel, or on the bars; the flag keeps the pose from going back to walking.
        pose.SetBool(bike ? "DriveBike" : "DriveCar", true);
        pose.SetFloat(bike ? "BikeStatus" : "CarStatus", bike ? 2f : 4f);
        pose.Play(bike ? DrivingAnimations.DriveBike : DrivingAnimations.DriveCar);
        return model;
    }

    /// <summary>Every renderer under the figure in the ghost's pale colour, faded and shadowless.</summary>
    private void Veiled(SceneObject figure, List<MeshRenderer> parts)
    {
        figure.GetComponentsInChildren(parts, includeHidden: true);
        foreach (var r in parts)
        {
            r.Mesh = Pale(r.Mesh!);
            r.Material = material;
            r.CastShadows = false;
            r.Fade = Veil;
        }
    }

    private static readonly Dictionary<Mesh, Mesh> pale = new();

    /// <summary>A mesh's copy with its colours turned to light greys by their brightness, so the tint makes one
    /// even colour of the figure (the hero's orange shirt would read as a brown stranger) and its parts still show.
    /// Made once per mesh and process.</summary>
    private static Mesh Pale(Mesh m)
    {
        lock (pale)
        {
            if (!pale.TryGetValue(m, out var p))
            {
                var colors = new Rgba[m.Colors.Length];
                for (int i = 0; i < colors.Length; i++)
                {
                    var c = m.Colors[i];
                    float v = 0.62f + 0.38f * (0.3f * c.R + 0.59f * c.G + 0.11f * c.B);
                    colors[i] = new Rgba(v, v, v);
                }
                p = new Mesh(m.Name + " ghost", m.Positions, m.Normals, colors, m.Indices);
                pale[m] = p;
            }
            return p;
        }
    }
}

/// <summary>
/// Puts the best times on the city's missions: the runs' timing on each course, the board's best line, the
/// finish line under the "Finish!" banner and the one ghost that follows whichever course runs.
/// </summary>
internal static class MissionBests
{
    /// <summary>The best runs' texts call a vehicle kind what the world calls it ("by quad bike"), in every scene (the statistics too).</summary>
    public static void NameKinds() => MissionRun.KindLabel ??= static k => VehicleKind.Named(k)?.Label.ToLowerInvariant() ?? k;

    public static void City(Scene scene, SceneObject player, Game.Missions[] boards)
    {
        var runs = new MissionRun[boards.Length];
        for (int i = 0; i < boards.Length; i++)
        {
            var course = boards[i].CheckpointController!;
            var finish = course.GetComponentInChildren<CheckpointFinish>(includeHidden: true);
            runs[i] = course.Add(new MissionRun
            {
                mission = i + 1,
                course = course.GetComponent<CheckpointController>(),
                player = player.Transform,
                finishLabel = finish?.panel?.Transform.Find("best")?.SceneObject.GetComponentInChildren<TextLabel>(includeHidden: true),
            });
        }
        var ghost = scene.CreateObject("Mission ghost");
        ghost.Add(new MissionGhost { runs = runs, player = player.Transform });
    }
}
