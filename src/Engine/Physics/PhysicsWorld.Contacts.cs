using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Mirelo.Engine;

public sealed partial class PhysicsWorld
{
    // Sized for a busy scene up front, so the first contacts in play don't grow them: the city's streaming
    // volumes alone hold a couple of hundred car parts at once.
    private const int ContactCapacity = 512;

    private readonly List<ColliderEntry> triggers = new();
    private readonly List<IDynamicTreeProxy> candidates = new(256);
    private BodyPart[] parts = new BodyPart[512];
    private int partCount = -1;
    private List<ContactPair> previous = new(ContactCapacity);
    private List<ContactPair> current = new(ContactCapacity);
    private HashSet<ContactPair> previousSet = new(ContactCapacity);
    private HashSet<ContactPair> currentSet = new(ContactCapacity);

    /// <summary>Contacts ended by a collider leaving the world, delivered as exits in the next step.</summary>
    private readonly List<ContactPair> endedEarly = new(ContactCapacity);
    private readonly List<(ContactPair Pair, ContactPhase Phase)> events = new(ContactCapacity);

    /// <summary>Trigger volumes in the world now.</summary>
    public int TriggerCount => triggers.Count;

    /// <summary>Trigger contacts found in the last step.</summary>
    public int ContactCount => previous.Count;

    /// <summary>Finds this step's overlaps, compares them with the last step's, and delivers the differences.</summary>
    private void UpdateContacts()
    {
        current.Clear();
        currentSet.Clear();
        var tree = world!.DynamicTree;
        partCount = -1;
        for (int i = 0; i < triggers.Count; i++)
        {
            var t = triggers[i];
            for (int s = 0; s < t.Shapes.Count; s++)
            {
                var shape = t.Shapes[s];
                var box = shape.WorldBoundingBox;
                if (t.Body == null)
                {
                    // A still trigger is set off only by bodies, and there are few of them, while a large
                    // volume's box holds thousands of static triangles: test the bodies' shapes directly.
                    AddBodyContacts(t, shape, in box);
                    continue;
                }
                candidates.Clear();
                tree.Query(candidates, in box);
                for (int k = 0; k < candidates.Count; k++)
                {
                    if (candidates[k] is not IColliderShape { Entry: var o } || !CanTouch(t, o))
                    {
                        continue;
                    }
                    var pair = new ContactPair(t.Collider, o.Collider);
                    if (!currentSet.Contains(pair) && Overlap(shape, (RigidBodyShape)candidates[k]))
                    {
                        currentSet.Add(pair);
                        current.Add(pair);
                    }
                }
            }
        }
        candidates.Clear();

        events.Clear();
        foreach (var p in endedEarly)
        {
            events.Add((p, ContactPhase.Exit));
        }
        endedEarly.Clear();
        foreach (var p in previous)
        {
            if (!currentSet.Contains(p))
            {
                events.Add((p, ContactPhase.Exit));
            }
        }
        foreach (var p in current)
        {
            events.Add((p, previousSet.Contains(p) ? ContactPhase.Stay : ContactPhase.Enter));
        }
        (previous, current) = (current, previous);
        (previousSet, currentSet) = (currentSet, previousSet);

        // The bookkeeping is done before any hook runs, so a hook may hide or destroy either side:
        // that contact then ends in the next step like any other.
        for (int i = 0; i < events.Count; i++)
        {
            var (pair, phase) = events[i];
            runtime.DeliverContact(pair.Trigger, pair.Other, phase);
        }
        events.Clear();
    }

    private void AddBodyContacts(ColliderEntry t, RigidBodyShape shape, in JBoundingBox box)
    {
        if (partCount < 0)
        {
            GatherBodyParts();
        }
        // A still box (a streaming volume round a district) holds most parts near it whole: those need no
        // exact test, which is most of this loop's cost in a city full of cars.
        var holder = new BoxHolder(shape);
        for (int k = 0; k < partCount; k++)
        {
            ref readonly var part = ref parts[k];
            if (JBoundingBox.Disjoint(in box, in part.Box))
            {
                continue;
            }
            var pair = new ContactPair(t.Collider, part.Entry.Collider);
            if (!currentSet.Contains(pair) && (holder.Holds(in part.Box) || Overlap(shape, part.Shape)))
            {
                currentSet.Add(pair);
                current.Add(pair);
            }
        }
    }

    /// <summary>
    /// The solid shapes of every body with their bounds, once a step, in one array: each still trigger walks
    /// it instead of every body's members and their shapes.
    /// </summary>
    private void GatherBodyParts()
    {
        partCount = 0;
        for (int b = 0; b < bodies.Count; b++)
        {
            var members = bodies[b].Members;
            for (int m = 0; m < members.Count; m++)
            {
                var o = members[m];
                if (o.IsTrigger)
                {
                    continue;
                }
                for (int k = 0; k < o.Shapes.Count; k++)
                {
                    if (partCount == parts.Length)
                    {
                        Array.Resize(ref parts, parts.Length * 2);
                    }
                    parts[partCount++] = new BodyPart(o.Shapes[k].WorldBoundingBox, o, o.Shapes[k]);
                }
            }
        }
    }

    private readonly struct BodyPart
    {
        public readonly JBoundingBox Box;
        public readonly ColliderEntry Entry;
        public readonly RigidBodyShape Shape;

        public BodyPart(JBoundingBox box, ColliderEntry entry, RigidBodyShape shape)
        {
            Box = box;
            Entry = entry;
            Shape = shape;
        }
    }

    /// <summary>A box shape placed at its body's pose, able to tell whether a world box lies wholly inside it.</summary>
    private readonly struct BoxHolder
    {
        private readonly bool valid;
        private readonly Vector3 center;
        private readonly Vector3 half;
        private readonly Vector3 ax;
        private readonly Vector3 ay;
        private readonly Vector3 az;

        public BoxHolder(RigidBodyShape shape)
        {
            valid = shape is BoxShape && shape.RigidBody != null;
            if (!valid)
            {
                this = default;
                return;
            }
            var body = shape.RigidBody!;
            var q = Jx.Q(body.Orientation);
            center = Jx.V(body.Position);
            half = Jx.V(((BoxShape)shape).Size) * 0.5f;
            ax = Vector3.Transform(Vector3.UnitX, q);
            ay = Vector3.Transform(Vector3.UnitY, q);
            az = Vector3.Transform(Vector3.UnitZ, q);
        }

        public bool Holds(in JBoundingBox inner)
        {
            if (!valid)
            {
                return false;
            }
            var min = Jx.V(inner.Min);
            var max = Jx.V(inner.Max);
            var c = (min + max) * 0.5f - center;
            var e = (max - min) * 0.5f;
            return Inside(c, e, ax, half.X) && Inside(c, e, ay, half.Y) && Inside(c, e, az, half.Z);
        }

        // Along one of the box's axes: the inner box's centre offset plus its reach stays within the half size.
        private static bool Inside(Vector3 c, Vector3 e, Vector3 axis, float half) =>
            MathF.Abs(Vector3.Dot(c, axis)) + Vector3.Dot(e, Vector3.Abs(axis)) <= half;
    }

    private static bool CanTouch(ColliderEntry trigger, ColliderEntry other)
    {
        if (other == trigger || other.IsTrigger)
        {
            return false;
        }
        if (trigger.Body == null)
        {
            return other.Body != null;
        }
        return trigger.Body != other.Body;
    }

    private static bool Overlap(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        if (ba == null || bb == null)
        {
            return false;
        }
        JQuaternion qa = ba.Orientation;
        JQuaternion qb = bb.Orientation;
        JVector pa = ba.Position;
        JVector pb = bb.Position;
        return NarrowPhase.Overlap(in a, in b, in qa, in qb, in pa, in pb);
    }

    /// <summary>A collider left the world: its contacts end now and exit in the next step.</summary>
    private void EndContactsOf(Collider c)
    {
        int keep = 0;
        for (int i = 0; i < previous.Count; i++)
        {
            var p = previous[i];
            if (p.Trigger == c || p.Other == c)
            {
                previousSet.Remove(p);
                endedEarly.Add(p);
            }
            else
            {
                previous[keep++] = p;
            }
        }
        previous.RemoveRange(keep, previous.Count - keep);
    }

    private void ClearContacts()
    {
        triggers.Clear();
        candidates.Clear();
        previous.Clear();
        current.Clear();
        previousSet.Clear();
        currentSet.Clear();
        endedEarly.Clear();
        events.Clear();
    }

    private readonly struct ContactPair : IEquatable<ContactPair>
    {
        public readonly Collider Trigger;
        public readonly Collider Other;

        public ContactPair(Collider trigger, Collider other)
        {
            Trigger = trigger;
            Other = other;
        }

        public bool Equals(ContactPair o) => ReferenceEquals(Trigger, o.Trigger) && ReferenceEquals(Other, o.Other);

        public override bool Equals(object? obj) => obj is ContactPair o && Equals(o);

        public override int GetHashCode() => HashCode.Combine(RuntimeHelpers.GetHashCode(Trigger), RuntimeHelpers.GetHashCode(Other));
    }
}
