using System.Numerics;
using Mirelo.Engine;
using Mirelo.Packages.Vehicles;

namespace Mirelo.World;

/// <summary>The street dressing a vehicle can knock over: lamp posts, signs, bollards, bins, cones and benches.</summary>
public enum StreetPropKind
{
    Lamp,
    Sign,
    Bollard,
    Bin,
    Cone,
    Bench,
}

/// <summary>
/// One prop of the street dressing. It stands drawn with its kind's batch and solid to whoever walks into it; a
/// vehicle that hits it knocks it loose (<see cref="Knock"/>): it leaves its batch for a drawing of its own,
/// topples or flies, tumbles and slides to rest, solid again where it lies. Its district's
/// <see cref="StreetProps"/> moves it meanwhile and puts it back in its place once nobody sees either spot.
/// </summary>
public sealed class StreetProp : Knockable
{
    public StreetPropKind kind;
    public StreetProps? owner;
    /// <summary>Its batch and its place in it while it stands at home.</summary>
    public InstancedRenderer? batch;
    public int index;
    /// <summary>Its own drawing while off its place: made the first time it is knocked (a district lands hundreds standing).</summary>
    public MeshRenderer? loose;
    public Collider? solid;
    public Vector3 home;
    public float homeYaw;

    // Where and how it is when off its place: the centre, its velocity, the tip away from upright about a
    // level axis, the turn about the upright.
    internal Vector3 centre;
    internal Vector3 velocity;
    internal Vector3 tipAxis = Vector3.UnitX;
    internal float tip;
    internal float tipRate;
    internal float yaw;
    internal float yawRate;
    internal bool moving;
    internal bool away;
    internal float settled;
    internal float sinceKnock;
    // A lamp rolls about its post as it falls, so its arm comes down flat beside it rather than pointing up.
    internal float rollFrom;
    internal float rollTo;

    /// <summary>Off its place (moving, or lying where it came to rest).</summary>
    public bool Away => away;

    /// <summary>Rolling, flying or sliding now.</summary>
    public bool Moving => moving;

    public override void Knock(Vector3 point, Vector3 given)
    {
        owner?.Loosen(this, point, given);
    }
}

/// <summary>
/// A district's street props: the knocked ones are moved here, a few rays each a frame, and those off their
/// place go back when neither their place nor where they lie is in view. Props lying in a lane are pushed on by
/// the traffic. One per district part, per-frame hook, main thread; nothing to do while all stand.
/// </summary>
public sealed class StreetProps : Component
{
    public readonly List<StreetProp> props = new();
    public LayerMask groundMask = LayerMask.Of(Layers.Solid);

    private readonly List<StreetProp> moving = new();
    private readonly List<StreetProp> away = new();
    private float nextLook;

    private const float Gravity = 9.81f;

    /// <summary>How long a knocked prop is left without its collider, so the vehicle that hit it sweeps on past it.</summary>
    public const float ClearOfTheHit = 0.2f;

    /// <summary>How each kind stands, falls and weighs: half height, half width, mass, what tearing it loose costs, and how it takes a hit.</summary>
    public readonly record struct Build(float HalfHeight, float HalfWidth, float Mass, float Anchor, float Slide, float Lift, float Tumble);

    public static Build Of(StreetPropKind kind) => kind switch
    {
        // A lamp is bolted down: the bolts cost the vehicle speed, the post folds over rather than flying.
        StreetPropKind.Lamp => new(3f, 0.16f, 140f, 3f, 0.8f, 0.04f, 0.3f),
        StreetPropKind.Sign => new(1.3f, 0.1f, 25f, 1.5f, 0.9f, 0.05f, 0.45f),
        StreetPropKind.Bollard => new(0.45f, 0.13f, 40f, 2.5f, 0.8f, 0.08f, 0.8f),
        StreetPropKind.Bin => new(0.5f, 0.28f, 18f, 0f, 0.9f, 0.22f, 4f),
        StreetPropKind.Cone => new(0.35f, 0.2f, 3f, 0f, 1f, 0.32f, 7f),
        _ => new(0.45f, 0.3f, 45f, 0.5f, 0.7f, 0.08f, 1.2f),
    };

    /// <summary>Knocked by a vehicle with the velocity it gives: off its place if it stood there, out of the vehicle's way at once.</summary>
    public void Loosen(StreetProp p, Vector3 point, Vector3 given)
    {
        var b = Of(p.kind);
        if (!p.away)
        {
            p.away = true;
            p.centre = p.home + new Vector3(0f, b.HalfHeight, 0f);
            p.yaw = p.homeYaw;
            p.tip = p.tipRate = p.yawRate = 0f;
            p.velocity = Vector3.Zero;
            if (p.batch != null && p.index < p.batch.Instances.Count)
            {
                p.batch.Instances[p.index] = default;
                p.batch.MarkChanged();
            }
            p.loose ??= p.SceneObject.Add(new MeshRenderer { Mesh = MeshOf(p.kind), DrawDistance = 150f });
            p.loose.Enabled = true;
            // Torn loose: pushing it on costs only its mass now.
            p.anchor = 0f;
            away.Add(p);
            TrafficManager.Active(Runtime)?.loose.Add(p);
        }
        var flat = new Vector3(given.X, 0f, given.Z);
        float speed = flat.Length();
        if (speed < 0.05f)
        {
            return;
        }
        var dir = flat / speed;
        p.velocity = flat * b.Slide + new Vector3(0f, speed * b.Lift + (b.Lift > 0.1f ? 1.2f : 0f), 0f);
        // It tips away from the hit: about the level axis across the push, faster the harder and the lower it was struck.
        var axis = Vector3.Cross(Vector3.UnitY, dir);
        if (p.tip > 0.05f)
        {
            // Already over: keep the way it is falling, add to it.
            axis = p.tipAxis;
        }
        p.tipAxis = Vector3.Normalize(axis);
        if (p.kind == StreetPropKind.Lamp && MathF.Abs(p.tip) < 0.05f)
        {
            // The arm (along the post's forward) ends along the tip's axis, whichever way round is nearer.
            float across = MathF.Atan2(p.tipAxis.X, p.tipAxis.Z) * Mathx.Rad2Deg;
            p.rollFrom = p.yaw;
            p.rollTo = MathF.Abs(Mathx.DeltaAngle(p.yaw, across)) <= 90f ? across : across + 180f;
        }
        float low = Math.Clamp(1f - (point.Y - (p.centre.Y - b.HalfHeight)) / (2f * b.HalfHeight), 0.2f, 1f);
        p.tipRate += speed * b.Tumble * low / MathF.Max(b.HalfHeight, 0.3f) * 0.5f;
        // A glancing knock spins it: which way by the side it was struck.
        var side = Vector3.Cross(dir, point - p.centre).Y;
        p.yawRate += Math.Clamp(side * speed * 0.6f, -4f, 4f) * b.Tumble;
        if (p.solid != null)
        {
            p.solid.Enabled = false;
        }
        p.sinceKnock = 0f;
        if (!p.moving)
        {
            p.moving = true;
            moving.Add(p);
        }
        p.settled = 0f;
    }

    protected override void OnDestroyed()
    {
        // A district going takes its loose props with it: nobody walks round them any more.
        var manager = TrafficManager.Active(Runtime);
        for (int i = 0; manager != null && i < away.Count; i++)
        {
            manager.loose.Remove(away[i]);
        }
    }

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f)
        {
            return;
        }
        if (moving.Count > 0)
        {
            var physics = Runtime.Physics;
            for (int i = moving.Count - 1; i >= 0; i--)
            {
                var p = moving[i];
                Simulate(p, physics, dt);
                if (!p.moving)
                {
                    moving.RemoveAt(i);
                }
            }
        }
        if (away.Count > 0)
        {
            Traffic();
            nextLook -= dt;
            if (nextLook <= 0f)
            {
                nextLook = 0.5f;
                ReturnUnseen();
            }
        }
    }

    private void Simulate(StreetProp p, PhysicsWorld physics, float dt)
    {
        var b = Of(p.kind);
        p.velocity.Y -= Gravity * dt;
        var step = p.velocity * dt;
        var flat = new Vector3(step.X, 0f, step.Z);
        float reach = flat.Length();
        // Against a wall (or a parked car) it stops and drops, a little bounce back.
        if (reach > 1e-4f && physics.Raycast(p.centre, flat / reach, out var wall, reach + b.HalfWidth, groundMask, hitTriggers: false) && wall.Normal.Y < 0.6f)
        {
            var n = new Vector3(wall.Normal.X, 0f, wall.Normal.Z);
            float into = Vector3.Dot(p.velocity, n);
            if (into < 0f)
            {
                p.velocity -= n * into * 1.3f;
            }
            step = p.velocity * dt;
        }
        p.centre += step;
        p.tip += p.tipRate * dt;
        const float lying = MathF.PI / 2f - 0.04f;
        if (p.kind == StreetPropKind.Lamp)
        {
            p.yaw = p.rollFrom + Mathx.DeltaAngle(p.rollFrom, p.rollTo) * Math.Clamp(MathF.Abs(p.tip) / lying, 0f, 1f);
        }
        else
        {
            p.yaw += p.yawRate * Mathx.Rad2Deg * dt;
        }
        // Clear of the vehicle that hit it, it is solid again while it moves: it stops walkers and is knocked on by cars.
        p.sinceKnock += dt;
        if (p.solid != null && !p.solid.Enabled && p.sinceKnock >= ClearOfTheHit)
        {
            p.solid.Enabled = true;
        }
        // How far the lowest point lies below the centre at this tip.
        float below = b.HalfHeight * MathF.Abs(MathF.Cos(p.tip)) + b.HalfWidth * MathF.Abs(MathF.Sin(p.tip));
        bool onGround = false;
        if (physics.Raycast(p.centre + new Vector3(0f, 2f, 0f), -Vector3.UnitY, out var ground, 2f + below + 1.5f, groundMask, hitTriggers: false)
            && (p.centre.Y - below <= ground.Point.Y + 0.01f || p.centre.Y - below <= ground.Point.Y + 0.1f && p.velocity.Y <= 0.5f))
        {
            // Touching, or tipping over on its edge: the ground keeps its lowest point on it.
            onGround = true;
            p.centre.Y = ground.Point.Y + below;
            if (p.velocity.Y < -1.5f)
            {
                p.velocity.Y *= -0.25f;
                p.tipRate *= 0.6f;
            }
            else if (p.velocity.Y < 0f)
            {
                p.velocity.Y = 0f;
            }
        }
        if (onGround && p.velocity.Y <= 0.01f)
        {
            // A tumble lands on whichever side is nearer; then gravity topples it past its balance, or rocks it back.
            p.tip = MathF.IEEERemainder(p.tip, MathF.Tau);
            float sign = p.tip < 0f ? -1f : 1f;
            float t = MathF.Abs(p.tip);
            float rate = p.tipRate * sign;
            float balance = MathF.Atan2(b.HalfWidth, b.HalfHeight);
            rate += 1.5f * Gravity / (2f * b.HalfHeight) * MathF.Sin(MathF.Min(t, lying) - balance) * dt;
            if (t >= lying)
            {
                // Down on its side: a hard fall rocks back a little, then the ground holds it.
                t = lying;
                rate = rate > 0.6f ? -rate * 0.2f : MathF.Min(rate, 0f);
            }
            if (t <= 0f && rate < 0f)
            {
                t = 0f;
                rate = -rate * 0.3f;
            }
            p.tip = t * sign;
            p.tipRate = rate * sign;
            float v = MathF.Sqrt(p.velocity.X * p.velocity.X + p.velocity.Z * p.velocity.Z);
            // Scraping along on its side it stops much sooner than sliding on its foot.
            float drag = (t > 0.6f ? 0.75f : 0.4f) * Gravity * dt;
            float keep = v > drag ? (v - drag) / v : 0f;
            p.velocity.X *= keep;
            p.velocity.Z *= keep;
            p.yawRate *= MathF.Exp(-3f * dt);
            bool still = v < 0.05f && MathF.Abs(p.tipRate) < 0.08f && MathF.Abs(p.yawRate) < 0.05f && (t >= lying - 0.01f || t < 0.02f);
            p.settled = still ? p.settled + dt : 0f;
            if (p.settled > 0.2f)
            {
                p.moving = false;
                p.velocity = Vector3.Zero;
                p.tipRate = p.yawRate = 0f;
                if (p.solid != null)
                {
                    p.solid.Enabled = true;
                }
            }
        }
        Pose(p, b);
    }

    private static void Pose(StreetProp p, Build b)
    {
        var rot = Quaternion.CreateFromAxisAngle(p.tipAxis, p.tip) * Mathx.Euler(0f, p.yaw, 0f);
        var up = Vector3.Transform(new Vector3(0f, b.HalfHeight, 0f), rot);
        var foot = p.centre - up;
        p.Transform.SetPositionAndRotation(foot, rot);
        // Its outline on the ground: the post's length as it lies over, a bench's own width across.
        var flat = new Vector3(up.X, 0f, up.Z);
        float lean = flat.Length();
        float wide = p.kind == StreetPropKind.Bench ? 0.9f : b.HalfWidth;
        p.footCentre = p.centre;
        if (lean > 0.3f * b.HalfHeight)
        {
            p.footAlong = flat / lean;
            p.footHalfLength = MathF.Max(lean, b.HalfWidth);
            p.footHalfWidth = p.kind == StreetPropKind.Lamp ? 0.4f : wide;
        }
        else
        {
            var fwd = Vector3.Transform(Vector3.UnitZ, rot);
            float fl = MathF.Sqrt(fwd.X * fwd.X + fwd.Z * fwd.Z);
            p.footAlong = fl > 1e-3f ? new Vector3(fwd.X / fl, 0f, fwd.Z / fl) : Vector3.UnitZ;
            p.footHalfLength = b.HalfWidth;
            p.footHalfWidth = wide;
        }
    }

    /// <summary>A traffic car rolling into a prop that lies off its place pushes it on.</summary>
    private void Traffic()
    {
        var manager = TrafficManager.Active(Runtime);
        if (manager == null)
        {
            return;
        }
        var cars = manager.vehicles;
        for (int i = 0; i < away.Count; i++)
        {
            var p = away[i];
            for (int k = 0; k < cars.Count; k++)
            {
                var car = cars[k];
                if (car.vehicleStatus != AIVehicle.Traffic || car.Speed < 0.5f)
                {
                    continue;
                }
                var d = p.centre - car.Transform.Position;
                var fwd = car.Transform.Forward;
                float ahead = Vector3.Dot(d, fwd);
                float aside = MathF.Abs(d.X * fwd.Z - d.Z * fwd.X);
                if (ahead > 0f && ahead < car.halfLength + 0.4f && aside < car.halfWidth + 0.3f && MathF.Abs(d.Y) < 2f)
                {
                    Loosen(p, p.centre, fwd * (car.Speed * 1.1f + 0.5f));
                }
            }
        }
    }

    /// <summary>Props off their place go home once neither their place nor where they lie is in any camera's view.</summary>
    private void ReturnUnseen()
    {
        for (int i = away.Count - 1; i >= 0; i--)
        {
            var p = away[i];
            if (p.moving || Seen(p.home) || Seen(p.centre))
            {
                continue;
            }
            away.RemoveAt(i);
            TrafficManager.Active(Runtime)?.loose.Remove(p);
            p.away = false;
            p.anchor = Of(p.kind).Anchor;
            p.tip = p.tipRate = p.yawRate = 0f;
            p.Transform.SetPositionAndRotation(p.home, Mathx.Euler(0f, p.homeYaw, 0f));
            if (p.loose != null)
            {
                p.loose.Enabled = false;
            }
            if (p.batch != null && p.index < p.batch.Instances.Count)
            {
                p.batch.Instances[p.index] = Props.Place(p.home, p.homeYaw);
                p.batch.MarkChanged();
            }
            if (p.solid != null)
            {
                p.solid.Enabled = true;
            }
        }
    }

    public static Mesh MeshOf(StreetPropKind kind) => kind switch
    {
        StreetPropKind.Lamp => Props.LampPost(),
        StreetPropKind.Sign => Props.StreetSign(),
        StreetPropKind.Bollard => Props.KerbBollard(),
        StreetPropKind.Bin => Props.Bin(),
        StreetPropKind.Cone => Props.TrafficCone(),
        _ => Props.Bench(),
    };

    /// <summary>
    /// Dresses a district: each kind's standing props drawn in one batch, and each prop an object of its own
    /// under root with its collider (on the props layer), a drawing of its own for when it is knocked loose, and
    /// its <see cref="StreetProp"/>.
    /// </summary>
    public static StreetProps Dress(Scene scene, SceneObject root, List<(StreetPropKind Kind, Vector3 At, float Yaw)> spots)
    {
        var field = root.Add(new StreetProps());
        var kinds = Enum.GetValues<StreetPropKind>();
        var batches = new InstancedRenderer?[kinds.Length];
        var placements = new List<Matrix4x4>();
        foreach (var kind in kinds)
        {
            placements.Clear();
            foreach (var s in spots)
            {
                if (s.Kind == kind)
                {
                    placements.Add(Props.Place(s.At, s.Yaw));
                }
            }
            if (placements.Count > 0)
            {
                bool lamp = kind == StreetPropKind.Lamp;
                batches[(int)kind] = WorldKit.Instances(scene, kind + "s", MeshOf(kind), null, placements, lamp ? 200f : 120f, lamp ? 200f : 120f, lamp ? 40f : 25f, parent: root);
            }
        }
        var counts = new int[kinds.Length];
        foreach (var (kind, at, yaw) in spots)
        {
            var b = Of(kind);
            var o = root.CreateChild(kind.ToString());
            o.Layer = Layers.Props;
            o.Transform.SetPositionAndRotation(at, Mathx.Euler(0f, yaw, 0f));
            Collider solid = kind is StreetPropKind.Bin or StreetPropKind.Bench or StreetPropKind.Cone
                ? o.Add(new BoxCollider
                {
                    Size = kind == StreetPropKind.Bench ? new Vector3(1.8f, 0.9f, 0.5f) : new Vector3(2f * b.HalfWidth, 2f * b.HalfHeight, 2f * b.HalfWidth),
                    Center = new Vector3(0f, b.HalfHeight, 0f),
                })
                : o.Add(new CapsuleCollider { Radius = b.HalfWidth, Height = 2f * b.HalfHeight, Center = new Vector3(0f, b.HalfHeight, 0f) });
            field.props.Add(o.Add(new StreetProp
            {
                kind = kind,
                owner = field,
                batch = batches[(int)kind],
                index = counts[(int)kind]++,
                solid = solid,
                home = at,
                homeYaw = yaw,
                mass = b.Mass,
                anchor = b.Anchor,
            }));
        }
        return field;
    }

    private bool Seen(Vector3 at)
    {
        var box = new BoundingBox(at - new Vector3(3f, 0.5f, 3f), at + new Vector3(3f, 6.5f, 3f));
        return Visibility.IsVisibleFromCamera(Runtime, box);
    }
}
