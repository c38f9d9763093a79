using System.Numerics;
using Mirelo.Engine;
using Mirelo.Packages.Character;
using Mirelo.Packages.Vehicles;

namespace Mirelo.Game;

/// <summary>
/// The get-in key anywhere round a vehicle one may take: the hero walks himself round the body to the
/// driver's door (a corner or two of a box kept clear of it) and, standing there, the boarding sequence of
/// <see cref="DriveVehicle"/> starts as at the door. A move key, a blocked path or a vehicle that drives off
/// ends the walk and hands the body back. Per-frame hook on the player, main thread.
/// </summary>
public sealed class WalkToDoor : Component
{
    /// <summary>How far from the body (metres, any side) the key works.</summary>
    public const float Reach = 3f;

    /// <summary>How far out from the body the walk keeps (the hero's radius and a hand's breadth).</summary>
    public const float Clearance = 0.65f;

    /// <summary>Close enough to the door to board (metres): well inside the door's boarding volume.</summary>
    public const float AtDoor = 0.3f;

    public DriveVehicle? drive;
    public ThirdPersonCharacter? motor;
    public ThirdPersonUserControl? control;
    public SceneObject? ledger;

    /// <summary>The vehicle being walked to, null while not walking.</summary>
    public AIVehicle? Target { get; private set; }

    /// <summary>The path's points, in the vehicle's own frame, the handle last.</summary>
    private readonly Vector3[] path = new Vector3[4];
    private int pathCount;
    private int pathAt;
    private float stuckFor;
    private float lastLeft;
    private bool keyReleased = true;
    private bool movingSinceStart;
    private MoneySave? money;

    protected override void OnSceneStart() => money = ledger?.GetComponent<MoneySave>();

    protected override void OnFrame()
    {
        var d = drive;
        if (d == null)
        {
            return;
        }
        var settings = ControlSettings.Active(Runtime);
        bool key = Input.GetAction(GameAction.Vehicle);
        bool request = Requested(settings, key, d);
        keyReleased = !key;
        if (Target != null)
        {
            Walk(d, settings);
            return;
        }
        // In the door's own volume the boarding takes the request in the same frame; a walk begun there ends at once.
        if (!request || d.gettingOnCar || d.gettingOnBike || Transform.Parent != null)
        {
            return;
        }
        var v = Nearest(Transform.Position, out var handle);
        if (v == null || handle == null)
        {
            return;
        }
        Begin(v, handle);
    }

    /// <summary>F pressed (not held over from getting out), or the touch button's flag just set with no request taken.</summary>
    private bool Requested(ControlSettings? settings, bool key, DriveVehicle d)
    {
        int mode = settings?.controlMode ?? 0;
        if (mode == ControlSettings.Touch)
        {
            bool flag = ControlSettings.driving && !d.sitbool;
            bool rising = flag && !flagWas;
            flagWas = flag;
            return rising;
        }
        return mode == ControlSettings.Simple && key && keyReleased;
    }

    private bool flagWas;

    /// <summary>The nearest vehicle standing still that this player may take, within reach of its body, and its handle.</summary>
    public AIVehicle? Nearest(Vector3 at, out Transform? handle)
    {
        handle = null;
        var manager = TrafficManager.Active(Runtime);
        if (manager == null)
        {
            return null;
        }
        AIVehicle? best = null;
        float bestGap = Reach;
        var all = manager.vehicles;
        for (int i = 0; i < all.Count; i++)
        {
            var v = all[i];
            if (v.vehicleStatus is AIVehicle.Traffic or AIVehicle.PlayerDriven || !v.IsActiveAndEnabled || Rolling(v))
            {
                continue;
            }
            float gap = Gap(v, at);
            if (gap < bestGap && Boardable(v))
            {
                bestGap = gap;
                best = v;
            }
        }
        handle = best != null ? Handle(best) : null;
        return handle != null ? best : null;
    }

    /// <summary>How far a point is outside the vehicle's body on the ground plane (0 inside), or more than the reach when above or below it.</summary>
    public static float Gap(AIVehicle v, Vector3 at)
    {
        var local = v.Transform.InverseTransformPoint(at);
        if (local.Y < -1.5f || local.Y > 3f)
        {
            return float.MaxValue;
        }
        float dx = MathF.Max(0f, MathF.Abs(local.X) - v.halfWidth);
        float dz = MathF.Max(0f, MathF.Abs(local.Z) - v.halfLength);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>Still rolling after the player left it: not one to walk round.</summary>
    private static bool Rolling(AIVehicle v) => v.GetComponent<ArcadeDrive>() is { } a && MathF.Abs(a.Speed) > 1f;

    private bool Boardable(AIVehicle v)
    {
        var point = v.Transform.Find(BoardingPointName);
        return point != null && DriveVehicle.Boardable(point.SceneObject.Tag, money);
    }

    /// <summary>Name of the child that carries a vehicle's tagged boarding volume.</summary>
    public const string BoardingPointName = "Boarding point";

    /// <summary>Where the player stands to get in: a car's or a bike's handle point.</summary>
    public static Transform? Handle(AIVehicle v) =>
        v.GetComponent<CarComponents>()?.handleTrigger ?? v.GetComponent<BikeComponents>()?.handleTrigger;

    private void Begin(AIVehicle v, Transform handle)
    {
        Target = v;
        PlanPath(v, v.Transform.InverseTransformPoint(Transform.Position), handle.LocalPosition, path, out pathCount);
        pathAt = 0;
        movingSinceStart = true;
        stuckFor = 0f;
        lastLeft = float.MaxValue;
        if (control != null)
        {
            control.Enabled = false;
        }
    }

    /// <summary>
    /// The way round a vehicle's body from a point to its handle, both in the vehicle's frame: straight when
    /// the handle's side is in view, else by the nearer corners of the body grown by <see cref="Clearance"/>.
    /// </summary>
    public static void PlanPath(AIVehicle v, Vector3 from, Vector3 handle, Vector3[] points, out int count)
    {
        float x = v.halfWidth + Clearance, z = v.halfLength + Clearance;
        float side = handle.X > 0f ? 1f : -1f;
        count = 0;
        // Already on the handle's side: nothing in between.
        if (from.X * side >= v.halfWidth + 0.2f)
        {
            points[count++] = handle;
            return;
        }
        var frontNear = new Vector3(side * x, 0f, z);
        var backNear = new Vector3(side * x, 0f, -z);
        if (from.Z > v.halfLength)
        {
            points[count++] = frontNear;
        }
        else if (from.Z < -v.halfLength)
        {
            points[count++] = backNear;
        }
        else
        {
            // The far side: round the front or the back, whichever is shorter.
            var frontFar = new Vector3(-side * x, 0f, z);
            var backFar = new Vector3(-side * x, 0f, -z);
            float viaFront = Flat(from, frontFar) + Flat(frontFar, frontNear) + Flat(frontNear, handle);
            float viaBack = Flat(from, backFar) + Flat(backFar, backNear) + Flat(backNear, handle);
            bool front = viaFront <= viaBack;
            points[count++] = front ? frontFar : backFar;
            points[count++] = front ? frontNear : backNear;
        }
        points[count++] = handle;
    }

    private static float Flat(Vector3 a, Vector3 b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z));

    private void Walk(DriveVehicle d, ControlSettings? settings)
    {
        var v = Target!;
        var handle = Handle(v);
        float dt = Time.DeltaTime;
        // A move key pressed during the walk takes the body back; one held since before the key was pressed doesn't.
        bool moveKeys = MathF.Abs(Input.GetAxis("Horizontal")) > 0.2f || MathF.Abs(Input.GetAxis("Vertical")) > 0.2f;
        movingSinceStart &= moveKeys;
        moveKeys &= !movingSinceStart;
        if (handle == null || !Alive(v) || !v.IsActiveAndEnabled || v.vehicleStatus is AIVehicle.Traffic or AIVehicle.PlayerDriven
            || Rolling(v) || moveKeys || motor == null || !motor.Enabled || d.gettingOnCar || d.gettingOnBike)
        {
            Stop();
            return;
        }
        var here = v.Transform.InverseTransformPoint(Transform.Position);
        var goal = pathAt < pathCount - 1 ? path[pathAt] : handle.LocalPosition;
        float left = Flat(here, goal);
        bool last = pathAt >= pathCount - 1;
        if (!last && left < 0.35f)
        {
            pathAt++;
            stuckFor = 0f;
            lastLeft = float.MaxValue;
            return;
        }
        if (last && left < AtDoor)
        {
            // At the door: from here the boarding runs its own steps, the first of which walks onto the handle.
            Stop();
            d.Board(v.SceneObject, settings);
            return;
        }
        // Blocked (a wall, another car at the kerb): give up after a moment rather than push for ever.
        stuckFor = left < lastLeft - 0.4f * dt ? 0f : stuckFor + dt;
        lastLeft = MathF.Min(lastLeft, left);
        if (stuckFor > 1.2f)
        {
            Stop();
            return;
        }
        var world = v.Transform.TransformPoint(goal) - Transform.Position;
        world.Y = 0f;
        float len = world.Length();
        // Slow to a step at the door so the walk ends on it rather than past it.
        float pace = last ? Math.Clamp(len / 0.8f, 0.35f, 1f) : 1f;
        motor!.Move(world / MathF.Max(len, 1e-4f) * pace, false, false);
    }

    /// <summary>Ends the walk and gives the keys back.</summary>
    public void Stop()
    {
        Target = null;
        motor?.Move(Vector3.Zero, false, false);
        if (control != null)
        {
            control.Enabled = true;
        }
    }
}
