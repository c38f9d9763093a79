using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;

namespace Mirelo.World;

/// <summary>
/// What an animal does by itself: ambles about its home while nobody bothers it; when its zone starts a
/// chase it first stops, turns to the player and calls out (longer, calling twice, when the player's view
/// is turned away from it), then runs at its full pace; while attacking it faces and snarls at the
/// player. A landed strike knocks it back with a thump and it cries as it falls; then it lies still (its
/// agent stops when the controller enters the death state).
/// </summary>
public sealed class AnimalBrain : Component
{
    public AnimalKind Kind = AnimalKind.Wolf;
    public Vector3 home;
    public float wanderRadius = 12f;
    public Transform? player;
    public AudioClip? growl;
    public AudioClip? notice;
    public AudioClip? cry;
    public AudioClip? hit;

    private NavigationAgent? agent;
    private AnimationController? anim;
    private AudioSource? voice;
    private float nextWander;
    private float nextGrowl;
    private float noticeUntil;
    private float callAgainAt;
    private float cryAt;
    private float knockUntil;
    private Vector3 knockStep;
    private bool wasRunning;
    private int speedId = -1, runId = -1, attackId = -1;

    /// <summary>How long an animal that has noticed the player stands and calls before it charges.</summary>
    public const float NoticeSeconds = 0.8f;

    /// <summary>The same, when it noticed him from outside his view: time to hear it and turn round.</summary>
    public const float NoticeUnseenSeconds = 1.6f;

    /// <summary>How far, in metres over how long, a landed strike shoves the animal.</summary>
    public const float KnockDistance = 0.6f;

    public const float KnockSeconds = 0.16f;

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
        if (IsDead)
        {
            Fallen();
            return;
        }
        if (agent == null || anim == null)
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
            // A charge out of nowhere feels unfair: the player first hears it call and, turning, sees it stand.
            bool seen = Chasers.InView(Runtime, Transform.Position);
            noticeUntil = Time.Time + (seen ? NoticeSeconds : NoticeUnseenSeconds);
            callAgainAt = seen ? float.MaxValue : Time.Time + NoticeUnseenSeconds * 0.55f;
            nextGrowl = noticeUntil + 0.6f;
            Call(notice ?? growl);
        }
        wasRunning = run;
        if (run && !attack && player != null && Time.Time < noticeUntil)
        {
            agent.isStopped = true;
            Face(player.Position);
            if (Time.Time >= callAgainAt)
            {
                callAgainAt = float.MaxValue;
                Call(notice ?? growl);
            }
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

    private void Call(AudioClip? clip)
    {
        if (clip != null)
        {
            voice?.PlayOneShot(clip);
        }
    }

    /// <summary>A felled animal: the shove of the blow plays out, then its cry; then it lies where it fell.</summary>
    private void Fallen()
    {
        float now = Time.Time;
        if (now < knockUntil)
        {
            var grid = NavSurface.Of(SceneObject.Scene)?.Grid;
            var next = Transform.Position + knockStep * Time.DeltaTime;
            if (grid == null || grid.IsWalkable(next))
            {
                if (grid != null)
                {
                    next.Y = grid.Height(next.X, next.Z);
                }
                Transform.Position = next;
            }
        }
        if (now >= cryAt)
        {
            cryAt = float.MaxValue;
            Call(cry);
        }
    }

    /// <summary>The blow lands: a thump, a shove away from the player, the cry a moment later.</summary>
    private void Struck()
    {
        Call(hit);
        Rumble.Kick(Runtime, 0.55f, 0.18f);
        cryAt = Time.Time + 0.12f;
        knockUntil = Time.Time + KnockSeconds;
        var away = player == null ? -Transform.Forward : Transform.Position - player.Position;
        away.Y = 0f;
        knockStep = away.LengthSquared() > 1e-4f ? Vector3.Normalize(away) * (KnockDistance / KnockSeconds) : Vector3.Zero;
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
            // A blow on one already down replays the fall but is not felt again: no second shove nor cry.
            if (!brain.IsDead)
            {
                brain.Struck();
            }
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
