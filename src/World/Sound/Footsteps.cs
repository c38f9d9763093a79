using System.Numerics;
using Mirelo.Engine;
using Mirelo.Packages.Character;

namespace Mirelo.World.Sound;

/// <summary>Marks the object whose colliders (and its children's) are walked on as one surface: the dock's wood.</summary>
public sealed class SurfaceMark : Component
{
    public FootSurface surface = FootSurface.Wood;
}

/// <summary>
/// The player's steps: one footfall each time a foot comes down in the walk or run cycle (the animation's
/// locomotion state crossing its half cycles), the clip picked by what is underfoot, and a thump after
/// landing a jump. Reads the motor and the animator; plays through its own positional source on the body.
/// </summary>
public sealed class Footsteps : Component
{
    public ThirdPersonCharacter? motor;
    public AnimationController? animator;
    /// <summary>What bare terrain sounds like, and below which height it is beach sand instead (no sand: -∞).</summary>
    public FootSurface terrain = FootSurface.Grass;
    public float sandBelow = float.NegativeInfinity;
    /// <summary>Another surface inside an area of the ground (the home's rooms are floor, its garden grass).</summary>
    public Rect indoors;
    public FootSurface indoorSurface = FootSurface.Floor;
    /// <summary>Ground height at (x, z), to tell a step on terrain from a step on a deck above it.</summary>
    public Func<float, float, float>? groundHeight;
    public float volume = 0.55f;

    private AudioSource? source;
    private float lastPhase = -1f;
    private int variant;
    private uint seed = 12345;
    private Action<float>? onLanded;

    /// <summary>Footfalls and landings so far (tests read them), and the surface of the last one.</summary>
    public int Steps { get; private set; }

    public int Landings { get; private set; }

    public FootSurface LastSurface { get; private set; }

    protected override void OnCreated()
    {
        source = GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        source.SpatialBlend = 1f;
        source.MinDistance = 3f;
        source.MaxDistance = 30f;
        source.Category = AudioCategory.Effects;
        source.Volume = volume;
        motor ??= GetComponent<ThirdPersonCharacter>();
        animator ??= GetComponent<AnimationController>();
    }

    protected override void OnEnabled()
    {
        if (motor != null)
        {
            onLanded ??= Land;
            motor.Landed += onLanded;
        }
    }

    protected override void OnDisabled()
    {
        if (motor != null && onLanded != null)
        {
            motor.Landed -= onLanded;
        }
    }

    protected override void OnAfterMovement()
    {
        var m = motor;
        if (m == null || !m.IsActiveAndEnabled || !m.IsGrounded)
        {
            lastPhase = -1f;
            return;
        }
        var v = m.Velocity;
        float speed = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
        var a = animator;
        if (speed < 0.4f || a == null || !a.GetCurrentStateInfo().IsName(Humanoid.LocomotionState))
        {
            lastPhase = -1f;
            return;
        }
        // Both gaits put a foot down at the start and the middle of their cycle.
        float t = a.GetCurrentStateInfo().NormalizedTime;
        float phase = (t - MathF.Floor(t)) * 2f;
        phase -= MathF.Floor(phase);
        if (lastPhase >= 0f && phase < lastPhase)
        {
            Step(speed / Math.Max(0.1f, m.runSpeed));
        }
        lastPhase = phase;
    }

    /// <summary>What is under the feet now: a marked deck, the indoor area, sand or the terrain's own.</summary>
    public FootSurface SurfaceUnderFeet()
    {
        var feet = Transform.Position;
        var origin = feet + new Vector3(0f, 0.4f, 0f);
        if (Runtime.Physics.Raycast(origin, -Vector3.UnitY, out var hit, 1.2f, motor?.obstacleMask ?? LayerMask.Everything, hitTriggers: false)
            && hit.Collider != null && hit.Collider is not TerrainCollider)
        {
            for (var o = hit.Collider.Transform; o != null; o = o.Parent)
            {
                var mark = o.SceneObject.GetComponent<SurfaceMark>();
                if (mark != null)
                {
                    return mark.surface;
                }
            }
        }
        if (indoors.Width > 0f && indoors.Contains(new Vector2(feet.X, feet.Z)))
        {
            return indoorSurface;
        }
        float ground = groundHeight?.Invoke(feet.X, feet.Z) ?? feet.Y;
        return ground < sandBelow ? FootSurface.Sand : terrain;
    }

    private void Step(float effort)
    {
        var surface = SurfaceUnderFeet();
        var clips = SoundBank.Steps(surface);
        // Never the same variant twice running.
        seed = seed * 1664525u + 1013904223u;
        variant = (variant + 1 + (int)(seed >> 30) % (clips.Length - 1)) % clips.Length;
        float loud = 0.6f + 0.5f * Math.Clamp(effort, 0f, 1f);
        float pitch = 0.94f + 0.12f * ((seed >> 8) & 0xFF) / 255f;
        source!.Volume = volume;
        source.PlayOneShot(clips[variant], loud, pitch);
        Steps++;
        LastSurface = surface;
    }

    private void Land(float impact)
    {
        if (impact < 3f || source == null || !IsActiveAndEnabled)
        {
            return;
        }
        float loud = Math.Clamp(impact / 8f, 0.4f, 1.2f);
        Rumble.Kick(Runtime, Math.Clamp((impact - 3f) / 9f, 0.15f, 0.8f), 0.12f);
        source.Volume = volume;
        source.PlayOneShot(SoundBank.Landing, loud);
        var surface = SurfaceUnderFeet();
        source.PlayOneShot(SoundBank.Steps(surface)[0], loud);
        Landings++;
        LastSurface = surface;
        lastPhase = -1f;
    }
}
