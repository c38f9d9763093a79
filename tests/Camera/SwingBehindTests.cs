using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Packages.Vehicles;

namespace Mirelo.Tests.Camera;

/// <summary>The follow camera eases back behind a moving hero once the player leaves the view alone.</summary>
public sealed class SwingBehindTests : IDisposable
{
    private readonly HeadlessHost host = new(inMemorySettings: true);
    private SceneObject hero = null!;
    private ChangeCamera modes = null!;
    private SwingBehind swing = null!;

    public SwingBehindTests()
    {
        SaveSystem.instance = null;
        host.Register("s", 0, s =>
        {
            s.CreateObject("controls").Add(new ControlSettings { controlMode = ControlSettings.Simple });
            hero = s.CreateObject("hero");
            hero.Add(new RigidBody { IsKinematic = true, UseGravity = false });
            var cam = s.CreateObject("camera");
            cam.AddComponent<Mirelo.Engine.Camera>();
            foreach (OrbitFollowCamera c in new OrbitFollowCamera[] { cam.AddComponent<PlayerCamera1>(), cam.AddComponent<PlayerCamera>() })
            {
                c.target = hero.Transform;
                c.targetOffset = new Vector3(0f, 1.5f, 0f);
            }
            modes = cam.AddComponent<ChangeCamera>();
            swing = cam.Add(new SwingBehind { target = hero.Transform });
        });
        host.Start("s");
    }

    public void Dispose() => host.Dispose();

    private OrbitFollowCamera Cam => modes.change ? modes.cam2! : modes.cam!;

    /// <summary>Runs the hero along a heading (degrees) at a speed for some seconds, and returns how far the view is still off his back.</summary>
    private float Run(float heading, float speed, float seconds)
    {
        hero.Transform.Rotation = Mathx.Euler(0f, heading, 0f);
        var step = Mathx.Rotate(hero.Transform.Rotation, Vector3.UnitZ) * speed * host.FrameTime;
        int frames = (int)MathF.Round(seconds / host.FrameTime);
        for (int i = 0; i < frames; i++)
        {
            hero.Transform.Position += step;
            host.Step();
        }
        return MathF.Abs(Mathx.DeltaAngle(Cam.x, heading));
    }

    [Fact]
    public void AMovingHeroIsSwungBehindAfterAPauseButAStandingOneNever()
    {
        float start = Cam.x;
        // Standing, turned away: the view stays where it is.
        hero.Transform.Rotation = Mathx.Euler(0f, start + 90f, 0f);
        host.StepSeconds(4f);
        Assert.Equal(start, Cam.x, 3);

        // The player nudges the view back, then the hero runs: untouched for the delay, then the view comes round behind him.
        Cam.x = start + 0.5f;
        start = Cam.x;
        Assert.Equal(90f, Run(start + 90f, 3f, swing.delay - 0.1f), 1);
        Assert.True(Run(start + 90f, 3f, 5f) < 5f);
        Assert.True(Mathx.Angle(Cam.Transform.Forward, hero.Transform.Forward) < 10f);
    }

    [Fact]
    public void LookInputHoldsTheViewAndRestartsTheWait()
    {
        float start = Cam.x;
        host.SetAxis("Mouse X", 0.2f);
        Run(start + 90f, 3f, 3f);
        host.SetAxis("Mouse X", 0f);
        // Only the mouse moved it, three seconds of it at 0.6 degrees a frame.
        Assert.Equal(start + 180 * 0.6f, Cam.x, 2);
        Assert.Equal(0f, swing.Pull);
        float held = Cam.x;
        Run(start + 90f, 3f, swing.delay - 0.1f);
        Assert.Equal(held, Cam.x, 3);
        Run(start + 90f, 3f, 1f);
        Assert.NotEqual(held, Cam.x);
    }

    [Fact]
    public void OnFootTheHeroBackingTowardTheLensKeepsTheViewButARiderIsSwungRound()
    {
        float start = Cam.x;
        Assert.Equal(180f, Run(start + 180f, 3f, 5f), 1);

        modes.Change1();
        Cam.x = start;
        Assert.True(Run(start + 180f, 10f, 4f) < 10f);
    }

    [Fact]
    public void ARunSwingsFasterThanAWalk()
    {
        float start = Cam.x;
        Run(start, 0f, 0.1f);
        float walk = Run(start + 100f, 2f, swing.delay + 1f);
        Cam.x = start;
        Run(start, 0f, 3f);
        float gallop = Run(start + 100f, 12f, swing.delay + 1f);
        Assert.True(gallop < walk - 20f, $"gallop {gallop} walk {walk}");
    }

    /// <summary>A rider's turn: the view lags a little while the horse turns, and is behind again about half a second after.</summary>
    [Fact]
    public void TheRidingViewFollowsATurnOnASpring()
    {
        modes.Change1();
        float heading = Cam.x;
        Run(heading, 10f, 1f);
        // A steady turn of 90 degrees a second for a second.
        float lag = 0f;
        for (int i = 0; i < 60; i++)
        {
            heading += 90f / 60f;
            lag = MathF.Max(lag, Run(heading, 10f, 1f / 60f));
        }
        Assert.InRange(lag, 5f, 25f);
        Assert.True(Run(heading, 10f, 0.5f) < 3f, "behind again half a second after the turn");
    }
}
