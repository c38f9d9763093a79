using System.Numerics;

namespace Mirelo.Engine;

/// <summary>
/// Something moving that walking agents steer around: a person on foot, a parked or driven vehicle.
/// It blocks rather than carves: agents treat it as a disc (radius, or the larger half of size on the
/// ground) and keep out of it, so nothing is re-baked while it moves. Off means agents ignore it.
/// </summary>
public sealed class NavMeshObstacle : Component
{
    /// <summary>Radius in metres for a round obstacle; used when size is zero.</summary>
    public float radius = 0.5f;

    /// <summary>Box size in metres (x across, y up, z along) for a long obstacle; zero for a round one.</summary>
    public Vector3 size;

    /// <summary>Centre relative to the object.</summary>
    public Vector3 center;

    /// <summary>True if it marks the surface as blocked (kept for callers that set it; blocking is always on).</summary>
    public bool carving = true;

    /// <summary>The obstacle's reach on the ground, in metres from its centre.</summary>
    public float GroundRadius => size == Vector3.Zero ? radius : 0.5f * MathF.Sqrt(size.X * size.X + size.Z * size.Z);

    /// <summary>World position of the centre.</summary>
    public Vector3 WorldCenter => center == Vector3.Zero ? Transform.Position : Transform.TransformPoint(center);

    /// <summary>Whether an agent should keep out of it now.</summary>
    public bool Blocks => IsActiveAndEnabled;
}
