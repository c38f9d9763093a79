using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.World;

/// <summary>
/// What an animal does by itself: ambles about its home while nobody bothers it; when its zone starts a
/// chase it first stops, turns to the player and growls, then runs at its full pace; while attacking it
/// faces and snarls at the player; it lies still once fallen (its agent stops when the controller enters
/// the death state).
/// </summary>
public sealed class AnimalBrain : Component
{
    public AnimalKind Kind = AnimalKind.Wolf;
    public Vector3 home;
    public float wanderRadius = 12f;
    public Transform? player;
    public AudioClip? growl;

    private NavigationAgent? agent;
    private AnimationController? anim;
    private AudioSource? voice;
    private float nextWander;
    private float nextGrowl;
    private float noticeUntil;
    private bool wasRunning;
    private int speedId = -1, runId = -1, attackId = -1;

    /// <summary>How long an animal that has noticed the player stands and growls before it charges.</summary>
    public const float NoticeSeconds = 0.7f;

    public bool IsDead { get; private set; }

    protected override void OnCreated()
    {
        agent = GetComponent<NavigationAgent>();
        anim = GetComponent<AnimationController>();
        voice = GetComponent<AudioSource>();
        anim?.Subscribe(Quadruped.DeathState, new StopOnDeath(this));
        if (anim != null)
        {
            speedId = anim.ParameterId(Quadruped.SpeedParameter);
            runId = anim.ParameterId(Quadruped.RunParameter);
            attackId = anim.ParameterId(Quadruped.AttackParameter);
        }
    }

    protected override void OnSceneStart() => nextWander = Time.Time + (float)Runtime.Random.NextDouble() * 3f;

    protected override void OnFrame()
    {
        if (IsDead || agent == null || anim == null)
        {
            return;
        }
        bool run = anim.GetBool(runId);
        bool attack = anim.GetBool(attackId);
        agent.speed = run ? Kind.RunSpeed : Kind.WalkSpeed;
        agent.stoppingDistance = run ? Kind.ChaseStop : 0.3f;
        anim.SetFloat(speedId, agent.velocity.Length());
        agent.updateRotation = !attack;
        if (run && !wasRunning && player != null)
        {
            // A charge out of nowhere feels unfair: the player first sees it turn and hears it.
            noticeUntil = Time.Time + NoticeSeconds;
            nextGrowl = Time.Time + 1.2f;
            if (growl != null)
            {
                voice?.PlayOneShot(growl);
            }
        }
        wasRunning = run;
        if (run && !attack && player != null && Time.Time < noticeUntil)
        {
            agent.isStopped = true;
            Face(player.Position);
            return;
        }
        if (attack && player != null)
        {
            Face(player.Position);
            KeepLungeDistance(player.Position);
            if (Time.Time >= nextGrowl && growl != null)
            {
                voice?.PlayOneShot(growl);
                nextGrowl = Time.Time + 1.4f + (float)Runtime.Random.NextDouble();
            }
            return;
        }
        agent.isStopped = false;
        if (!run)
        {
            Wander();
        }
    }

    /// <summary>
    /// An attacking animal holds at its lunge distance and gives ground to a player who presses in (or whom
    /// its path brought too near round a bush), so the fist starts clear of it and a swing can land.
    /// </summary>
    private void KeepLungeDistance(Vector3 target)
    {
        var t = Transform;
        var away = t.Position - target;
        away.Y = 0f;
        float d = away.Length();
        float want = Kind.ChaseStop;
        agent!.isStopped = d < want + 0.3f;
        if (d >= want - 0.15f || d < 1e-3f)
        {
            return;
        }
        var grid = NavSurface.Of(SceneObject.Scene)?.Grid;
        if (grid == null)
        {
            return;
        }
        float step = MathF.Min(want - d, Kind.RunSpeed * 0.6f * Time.DeltaTime);
        var next = t.Position + away / d * step;
        if (grid.IsWalkable(next))
        {
            next.Y = grid.Height(next.X, next.Z);
            t.Position = next;
            // Its feet move as it backs off, rather than a slide.
            anim!.SetFloat(speedId, step / MathF.Max(Time.DeltaTime, 1e-3f));
        }
    }

    /// <summary>A slow amble to a random spot near home, a pause, another.</summary>
    private void Wander()
    {
        if (Time.Time < nextWander || (agent!.hasPath && agent.remainingDistance > 0.5f))
        {
            return;
        }
        var grid = NavSurface.Of(SceneObject.Scene)?.Grid;
        if (grid == null)
        {
            return;
        }
        var rnd = Runtime.Random;
        for (int tries = 0; tries < 6; tries++)
        {
            float a = (float)rnd.NextDouble() * MathF.Tau;
            float r = wanderRadius * MathF.Sqrt((float)rnd.NextDouble());
            var p = home + new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
            if (grid.IsWalkable(p))
            {
                agent.SetDestination(p);
                break;
            }
        }
        nextWander = Time.Time + 4f + (float)rnd.NextDouble() * 6f;
    }

    private void Face(Vector3 target)
    {
        var t = Transform;
        var d = target - t.Position;
        if (d.X * d.X + d.Z * d.Z < 1e-4f)
        {
            return;
        }
        float want = MathF.Atan2(d.X, d.Z) * Mathx.Rad2Deg;
        float have = t.EulerAngles.Y;
        float step = 360f * Time.DeltaTime;
        t.Rotation = Mathx.Euler(0f, have + Math.Clamp(Mathx.DeltaAngle(have, want), -step, step), 0f);
    }

    private sealed class StopOnDeath(AnimalBrain brain) : StateBehaviour
    {
        public override void OnStateEnter(AnimationController controller, AnimationStateInfo state, int layer)
        {
            brain.IsDead = true;
            var agent = brain.agent;
            if (agent != null)
            {
                agent.isStopped = true;
                agent.velocity = Vector3.Zero;
            }
            controller.SetFloat(Quadruped.SpeedParameter, 0f);
        }
    }
}
