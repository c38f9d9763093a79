/*
 * Holds a node's local pose and its place in the tree, and works out the world pose only when it
 * is asked for. Writes to local values mark the node and its subtree dirty; a world read then
 * rebuilds the cached matrix and rotation, pulling the parent up to date first. World setters
 * convert their value into the parent's space and go through the local properties, so they share
 * that same invalidation. Reparenting swaps the links, can re-express the old world pose under the
 * new parent, and then notifies the scene object.
 */
using System.Numerics;

namespace Mirelo.Engine;

/// <summary>
/// Position, rotation and scale of a scene object, local to its parent. World values are cached and
/// recomputed when this transform or a parent changes.
/// </summary>
public sealed class Transform
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Transform? parent;
    /// <summary>
    /// Mirrors the parent links: SetParent changes both sides together, and MarkDirty relies on
    /// this list to reach the subtree.
    /// </summary>
    internal readonly List<Transform> children = new();
    private Matrix4x4 world = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    /// <summary>
    /// Starts true, so the first world read builds the matrix. Until then MarkDirty returns early
    /// and Version stays 0.
    /// </summary>
    private bool dirty = true;

    internal Transform(SceneObject owner)
    {
        SceneObject = owner;
    }

    public SceneObject SceneObject { get; }

    /// <summary>
    /// Changes whenever the world pose may have changed (this transform or a parent moved). Compare it
    /// with a value kept from the last read to skip unchanged objects cheaply.
    /// </summary>
    public int Version { get; private set; }

    public Transform? Parent => parent;

    public IReadOnlyList<Transform> Children => children;

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent != null)
            {
                t = t.parent;
            }
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            // Normalized because the matrix and the inverse rotations assume a unit quaternion.
            localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            MarkDirty();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => Mathx.ToEuler(localRotation);
        set => LocalRotation = Mathx.Euler(value);
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            Refresh();
            return world;
        }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            Refresh();
            Matrix4x4.Invert(world, out var inv);
            return inv;
        }
    }

    public Vector3 Position
    {
        get
        {
            Refresh();
            return world.Translation;
        }
        set
        {
            if (parent == null)
            {
                LocalPosition = value;
            }
            else
            {
                // The parent's full inverse matrix is used, so its scale counts. With an unrotated
                // parent at (10,0,0) and scale 2, world (12,0,0) is stored as local (1,0,0).
                LocalPosition = parent.InverseTransformPoint(value);
            }
        }
    }

    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return worldRotation;
        }
        set
        {
            if (parent == null)
            {
                LocalRotation = value;
            }
            else
            {
                // Refresh computes world = parent * local, so the parent's inverse must be
                // multiplied on the left to get the local part.
                LocalRotation = Quaternion.Inverse(parent.Rotation) * value;
            }
        }
    }

    public Vector3 EulerAngles
    {
        get => Mathx.ToEuler(Rotation);
        set => Rotation = Mathx.Euler(value);
    }

    /// <summary>Scale as seen in the world, ignoring any shear a rotated parent may add.</summary>
    public Vector3 LossyScale => parent == null ? localScale : parent.LossyScale * localScale;

    public Vector3 Forward
    {
        get => Mathx.Rotate(Rotation, Vector3.UnitZ);
        set => Rotation = Mathx.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right => Mathx.Rotate(Rotation, Vector3.UnitX);

    public Vector3 Up => Mathx.Rotate(Rotation, Vector3.UnitY);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Parents this transform; keeps the world pose unless worldPositionStays is false.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent)
        {
            return;
        }
        // The walk starts at newParent itself, so parenting a transform to itself is refused too.
        // A cycle would make the parent walks and Refresh run without end.
        for (var p = newParent; p != null; p = p.parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException("A transform can't be parented to its own child.");
            }
        }
        // These must be read before the links change, since they depend on the old parent. Reading
        // Position also leaves this transform clean, so the MarkDirty call below takes effect and
        // reaches the children instead of returning early.
        var pos = Position;
        var rot = Rotation;
        var scale = LossyScale;
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        // When false, the local values stay as they are and the world pose follows the new parent.
        // The fields are written directly here, leaving a single MarkDirty for all three.
        if (worldPositionStays)
        {
            if (newParent == null)
            {
                localPosition = pos;
                localRotation = rot;
                localScale = scale;
            }
            else
            {
                localPosition = newParent.InverseTransformPoint(pos);
                localRotation = Quaternion.Normalize(Quaternion.Inverse(newParent.Rotation) * rot);
                var ps = newParent.LossyScale;
                // World scale 6 under a parent of scale 2 gives local 3. The division is per axis,
                // so it matches LossyScale and not any shear in the matrix.
                localScale = new Vector3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
            }
        }
        MarkDirty();
        SceneObject.ParentChanged();
    }

    public Transform? Find(string name)
    {
        foreach (var c in children)
        {
            if (c.SceneObject.Name == name)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>Depth-first search of the whole subtree (this transform excluded).</summary>
    public Transform? FindDeep(string name)
    {
        // Each child's subtree is searched before its next sibling, so a match deep under the
        // first child wins over a direct second child of the same name.
        foreach (var c in children)
        {
            if (c.SceneObject.Name == name)
            {
                return c;
            }
            var d = c.FindDeep(name);
            if (d != null)
            {
                return d;
            }
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it returns true when other is the transform itself.
        for (var t = this; t != null; t = t.parent)
        {
            if (t == other)
            {
                return true;
            }
        }
        return false;
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 worldPoint) => Vector3.Transform(worldPoint, WorldToLocal);

    /// <summary>A local direction turned into world space (rotation only).</summary>
    public Vector3 TransformDirection(Vector3 local) => Mathx.Rotate(Rotation, local);

    public Vector3 InverseTransformDirection(Vector3 worldDirection) => Mathx.Rotate(Quaternion.Inverse(Rotation), worldDirection);

    public void Translate(Vector3 delta, bool inWorldSpace = false)
    {
        // A local delta is rotated but not scaled, so its length is in world units whatever the
        // scale.
        Position += inWorldSpace ? delta : TransformDirection(delta);
    }

    public void Rotate(float pitch, float yaw, float roll, bool inWorldSpace = false)
    {
        var q = Mathx.Euler(pitch, yaw, roll);
        if (inWorldSpace)
        {
            Rotation = q * Rotation;
        }
        else
        {
            // Multiplying on the right turns about the transform's own axes; the world branch
            // multiplies on the left to turn about the world axes.
            LocalRotation = localRotation * q;
        }
    }

    public void LookAt(Vector3 worldPoint)
    {
        var d = worldPoint - Position;
        // A point within about 1e-6 units gives no usable direction, so the rotation is left
        // alone.
        if (d.LengthSquared() > 1e-12f)
        {
            Rotation = Mathx.LookRotation(d, Vector3.UnitY);
        }
    }

    /// <summary>
    /// An axis with a parent scale near zero keeps the world value undivided, which avoids infinity
    /// or NaN in localScale.
    /// </summary>
    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    private void MarkDirty()
    {
        // A dirty transform's whole subtree is dirty already.
        if (dirty)
        {
            return;
        }
        dirty = true;
        // Rises only on the step from clean to dirty, so several writes with no world read between
        // them add 1 in total.
        Version++;
        foreach (var c in children)
        {
            c.MarkDirty();
        }
    }

    private void Refresh()
    {
        if (!dirty)
        {
            return;
        }
        // System.Numerics uses row vectors, so the leftmost matrix applies first: scale, then
        // rotation, then translation, then the parent's matrix.
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent == null)
        {
            world = local;
            worldRotation = localRotation;
        }
        else
        {
            // Reading the parent refreshes it first, so a clean transform has only clean
            // ancestors. MarkDirty's early return depends on this.
            world = local * parent.LocalToWorld;
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
        }
        dirty = false;
    }
}
