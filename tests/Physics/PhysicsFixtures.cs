using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.Tests.Physics;

/// <summary>Writes down every trigger call its object receives, with the number of the physics step (1-based).</summary>
internal sealed class ContactLog : Component
{
    public readonly List<string> Events = new();

    public int Count(string prefix) => Events.Count(e => e.StartsWith(prefix, StringComparison.Ordinal));

    protected override void OnTriggerEnter(Collider other) => Events.Add($"enter {other.Name} @{StepNumber}");

    protected override void OnTriggerStay(Collider other) => Events.Add($"stay {other.Name} @{StepNumber}");

    protected override void OnTriggerExit(Collider other) => Events.Add($"exit {other.Name} @{StepNumber}");

    // FixedTime advances after the step's contacts, so it still counts the steps before this one.
    private int StepNumber => (int)MathF.Round(Time.FixedTime / Time.FixedDeltaTime) + 1;
}

/// <summary>Moves its object by a fixed amount on every physics step, as a kinematic mover's code would.</summary>
internal sealed class StepMover : Component
{
    public Vector3 PerStep;

    public int Steps;

    protected override void OnPhysicsStep()
    {
        Steps++;
        Transform.Position += PerStep;
    }
}

internal static class PhysicsScene
{
    /// <summary>A host whose frames are one physics step each, with the scene built and started.</summary>
    public static HeadlessHost Start(Action<Scene> build)
    {
        var h = new HeadlessHost(inMemorySettings: true) { FrameTime = 0.02f };
        h.Register("t", 0, build);
        h.Start("t");
        return h;
    }

    public static SceneObject Box(Scene scene, string name, Vector3 position, Vector3 size, int layer = 0, bool trigger = false)
    {
        var o = scene.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return o;
    }

    public static SceneObject KinematicSphere(Scene scene, string name, Vector3 position, float radius)
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = position;
        o.AddComponent<SphereCollider>().Radius = radius;
        o.AddComponent<RigidBody>().IsKinematic = true;
        return o;
    }

    /// <summary>A flat heightfield at the given ground height covering x and z in [-half, half].</summary>
    public static Heightfield Flat(float half, float ground, int count = 11)
    {
        float cell = 2f * half / (count - 1);
        var hf = new Heightfield(count, count, cell, new Vector3(-half, 0f, -half));
        Array.Fill(hf.Heights, ground);
        return hf;
    }
}
