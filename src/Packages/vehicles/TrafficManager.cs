using Mirelo.Engine;

namespace Mirelo.Packages.Vehicles;

/// <summary>
/// The traffic system's one object per scene: who the player is (spawners and despawners measure from
/// <see cref="player"/>), the two cameras the boarding switches between, and the counts of live people
/// and vehicles that the despawners keep in step.
/// </summary>
public sealed class TrafficManager : Component
{
    /// <summary>The player's transform; null while the scene has no player (nothing spawns or despawns then).</summary>
    public Transform? player;

    /// <summary>The player's follow camera, held as a plain component so this package needs nothing above it.</summary>
    public Component? playerCamera;

    /// <summary>The camera that follows a driven vehicle; off while the player is on foot.</summary>
    public VehicleCamera? vehicleCamera;

    /// <summary>Live people of the traffic (pedestrians) in the scene.</summary>
    public int livePeople;

    /// <summary>Live vehicles of the traffic in the scene.</summary>
    public int liveVehicles;

    /// <summary>The lanes the traffic drives; null where nothing drives (the island).</summary>
    public TrafficNetwork? network;

    /// <summary>Every vehicle of the scene with a traffic component, driven or not (the traffic looks ahead through them).</summary>
    public readonly List<AIVehicle> vehicles = new();

    /// <summary>Every pedestrian walking now, and the pavements they walk.</summary>
    public readonly List<Pedestrian> people = new();
    public WalkNetwork? walkways;

    /// <summary>Street props knocked off their place (lying or moving): people walk round them.</summary>
    public readonly List<Knockable> loose = new(32);

    /// <summary>The on-screen pedals' throttle (−1 brake to 1 gas) in touch mode, 0 otherwise.</summary>
    public float touchThrottle;

    /// <summary>New copies the despawners may make in one frame; the rest wait, the nearest going next.</summary>
    public int copiesPerFrame = 1;

    private static TrafficManager? current;

    // Making a car's copy costs ~0.1 ms and a district landing several; a few copies at once, or one on top
    // of a landing, was what pushed the city's slow frames over 1 ms.
    private const float CopySlack = 2f;
    private int copyFrame = -1;
    private int copiesMade;
    private float nearestWaiting = float.MaxValue;
    private float nearestWaitingNext = float.MaxValue;
    private int scenesSeen;
    private int holdCopiesUntil = -1;

    // What each car's look-ahead checks by position, gathered once a frame so that a car doesn't walk every
    // vehicle and person of the scene: vehicles nobody drives along the lanes, and people crossing a road.
    private readonly List<AIVehicle> offLanes = new(8);
    private readonly List<Pedestrian> crossing = new(8);
    private readonly List<AIVehicle> parked = new(32);
    private int gatheredFrame = -1;

    /// <summary>The runtime's traffic manager (the first live one found), or null when its scene has none.</summary>
    public static TrafficManager? Active(Runtime runtime)
    {
        var c = current;
        if (c != null && Alive(c) && c.Runtime == runtime)
        {
            return c;
        }
        var all = runtime.All<TrafficManager>();
        current = all.Count > 0 ? (TrafficManager)all[0] : null;
        return current;
    }

    /// <summary>The player's position, or false when there is no manager or no player to measure from.</summary>
    public static bool PlayerPosition(Runtime runtime, out System.Numerics.Vector3 position)
    {
        var m = Active(runtime);
        var p = m?.player;
        if (p == null || !SceneObject.Alive(p.SceneObject))
        {
            position = default;
            return false;
        }
        position = p.Position;
        return true;
    }

    /// <summary>
    /// Whether a despawner may make its copy now, given how far it is from the player. Granted to one a frame
    /// (<see cref="copiesPerFrame"/>), never in a frame in which a district lands or goes nor in the next; one
    /// refused tries again next frame, and the nearest refused goes first.
    /// </summary>
    public bool MayMakeCopy(float distance)
    {
        int frame = Runtime.FrameCount;
        if (frame != copyFrame)
        {
            // Only last frame's refusals still stand: a place that stopped asking no longer waits.
            nearestWaiting = copyFrame == frame - 1 ? nearestWaitingNext : float.MaxValue;
            nearestWaitingNext = float.MaxValue;
            copyFrame = frame;
            copiesMade = 0;
            int scenes = Runtime.Scenes.Loaded.Count;
            if (scenes != scenesSeen)
            {
                holdCopiesUntil = frame + 1;
                scenesSeen = scenes;
            }
        }
        if (frame <= holdCopiesUntil || copiesMade >= copiesPerFrame || distance > nearestWaiting + CopySlack)
        {
            nearestWaitingNext = MathF.Min(nearestWaitingNext, distance);
            return false;
        }
        copiesMade++;
        nearestWaiting = float.MaxValue;
        return true;
    }

    /// <summary>This frame's vehicles off the lanes (driven by the player, or left with the engine on) and people on the road.</summary>
    internal void LookAhead(out List<AIVehicle> vehiclesOffLanes, out List<Pedestrian> peopleOnRoad)
    {
        Gather();
        vehiclesOffLanes = offLanes;
        peopleOnRoad = crossing;
    }

    /// <summary>What people walk round or jump away from: this frame's vehicles off the lanes, and the parked ones.</summary>
    internal void Around(out List<AIVehicle> vehiclesOffLanes, out List<AIVehicle> parkedVehicles)
    {
        Gather();
        vehiclesOffLanes = offLanes;
        parkedVehicles = parked;
    }

    private void Gather()
    {
        int frame = Runtime.FrameCount;
        if (frame != gatheredFrame)
        {
            gatheredFrame = frame;
            offLanes.Clear();
            parked.Clear();
            for (int i = 0; i < vehicles.Count; i++)
            {
                var v = vehicles[i];
                if (v.vehicleStatus == AIVehicle.Parked)
                {
                    parked.Add(v);
                }
                else if (v.vehicleStatus != AIVehicle.Traffic)
                {
                    offLanes.Add(v);
                }
            }
            crossing.Clear();
            for (int i = 0; i < people.Count; i++)
            {
                if (people[i].onRoad)
                {
                    crossing.Add(people[i]);
                }
            }
        }
    }

    protected override void OnSceneStart() => scenesSeen = Runtime.Scenes.Loaded.Count;

    protected override void OnDestroyed()
    {
        if (current == this)
        {
            current = null;
        }
    }
}
