/*
 * Bakes a walkable grid from a small made-up field and tests it at three levels: the grid itself,
 * the paths found on it, and agents that walk it frame by frame. The constructor registers the
 * field, starts it and waits for the bake, so each test begins with a finished grid and its own
 * host. Path tests call the pathfinder directly with a corner buffer, while agent tests add an
 * agent to the running scene and step the host. The positions in the tests follow from the pond,
 * wall, kerb and branch laid out in Ground and Build, so moving one of those means revisiting the
 * numbers.
 */
using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.Tests.Navigation;

/// <summary>
/// A 60 m square of flat ground at 1 m, with a pond (ground under the water line) on the west and a
/// 20 m wall of boxes across the east, open at both ends.
/// </summary>
[SideBySide]
public sealed class NavigationTests : IDisposable
{
    private static readonly Vector2 PondCenter = new(-15f, 0f);
    private const float PondRadius = 8f;

    private readonly HeadlessHost host = new(inMemorySettings: true);
    /// <summary>
    /// Assigned in Build, which the host runs when the scene starts; before that it is null.
    /// </summary>
    private NavSurface surface = null!;

    public NavigationTests()
    {
        host.Register("Field", 0, Build);
        host.Start("Field");
        // Grid is read without a null check throughout, so the bake has to be finished before a
        // test begins.
        surface.WaitReady();
    }

    public void Dispose() => host.Dispose();

    private NavGrid Grid => surface.Grid!;

    private static Heightfield Ground()
    {
        // 61 samples a metre apart span 60 m. With the corner at -30, sample 0 lies at x = -30,
        // sample 30 at 0 and sample 60 at 30.
        var h = new Heightfield(61, 61, 1f, new Vector3(-30f, 0f, -30f));
        for (int j = 0; j < 61; j++)
        {
            for (int i = 0; i < 61; i++)
            {
                var p = new Vector2(i - 30f, j - 30f);
                // Two metres lower inside the pond. The height changes between neighbouring
                // samples, so the shoreline is only accurate to about a metre.
                h[i, j] = Vector2.Distance(p, PondCenter) < PondRadius ? -1f : 1f;
            }
        }
        return h;
    }

    private void Build(Scene s)
    {
        surface = s.CreateObject("Surface").Add(new NavSurface { Ground = Ground() });
        // Centres at z = -8, -4, 0, 4 and 8, each box 4 m long, join into one wall from z = -10 to
        // 10. It is 1 m thick, from x = 11.5 to 12.5, and stands on the ground at 1 m.
        for (int k = 0; k < 5; k++)
        {
            var wall = s.CreateObject("Wall " + k);
            wall.Transform.Position = new Vector3(12f, 2f, -8f + k * 4f);
            wall.Add(new BoxCollider { Size = new Vector3(1f, 2f, 4f) });
        }
        // A low kerb is stepped over, a branch overhead walked under.
        s.CreateObject("Kerb").Add(new BoxCollider { Size = new Vector3(4f, 0.3f, 1f) }).Transform.Position = new Vector3(0f, 1.15f, 20f);
        // The underside is at 3.85 m, which leaves 2.85 m of headroom above the ground.
        s.CreateObject("Branch").Add(new BoxCollider { Size = new Vector3(4f, 0.3f, 1f) }).Transform.Position = new Vector3(0f, 4f, -20f);
    }

    /// <summary>
    /// The position is set before the component is added, so the agent begins life where it should
    /// stand. The step afterwards gives it one frame in the running scene before the test uses it.
    /// </summary>
    private NavigationAgent Agent(Vector3 at, float speed = 4f, float stopping = 0.2f)
    {
        var o = host.Runtime.CreateObject("Agent", host.Runtime.Scenes.Active);
        o.Transform.Position = at;
        var a = o.Add(new NavigationAgent { speed = speed, stoppingDistance = stopping, acceleration = 12f });
        host.Step();
        return a;
    }

    /// <summary>Walks every leg of a path from start and asserts that each sample stands on walkable ground.</summary>
    private void AssertWalkable(Vector3 start, ReadOnlySpan<Vector3> corners)
    {
        var a = start;
        // The path does not contain its own start: the first leg runs from start to the first
        // corner, and each corner then begins the next leg.
        foreach (var b in corners)
        {
            for (float f = 0f; f <= 1f; f += 0.02f)
            {
                var p = Vector3.Lerp(a, b, f);
                Assert.True(Grid.IsWalkable(p), $"({p.X:0.0}, {p.Z:0.0}) on the leg to ({b.X:0.0}, {b.Z:0.0}) is not walkable");
                Assert.True(Grid.Height(p.X, p.Z) > 0f, "the path runs through water");
            }
            a = b;
        }
    }

    [Fact]
    public void TheBakeMarksWaterWallsAndTheirMarginButNotKerbsOrBranches()
    {
        Assert.False(Grid.IsWalkable(new Vector3(-15f, 0f, 0f)));
        // 7.7 m from the pond's centre, just inside its rim.
        Assert.False(Grid.IsWalkable(new Vector3(-15f + PondRadius - 0.3f, 0f, 0f)));
        Assert.False(Grid.IsWalkable(new Vector3(12f, 1f, 0f)));
        // The wall's face is at x = 12.5, so this point is on open ground but only 0.3 m from it.
        // The point at x = 14 below is 1.5 m clear.
        Assert.False(Grid.IsWalkable(new Vector3(12.8f, 1f, 0f)), "the wall's side within the walker's radius");
        Assert.True(Grid.IsWalkable(new Vector3(14f, 1f, 0f)));
        Assert.True(Grid.IsWalkable(new Vector3(0.5f, 1f, 20.5f)), "a 0.3 m kerb is stepped over");
        Assert.True(Grid.IsWalkable(new Vector3(0.5f, 1f, -20.5f)), "a branch 2.9 m up is walked under");
        Assert.True(Grid.WalkableCount > 2500 && Grid.WalkableCount < 3600);
    }

    [Theory]
    [InlineData(6f, 0f, 18f, 0f)]      // through the wall
    [InlineData(-26f, 0f, -4f, 0f)]    // across the pond
    [InlineData(-26f, -3f, 20f, 3f)]   // both
    public void PathsGoAroundWallsAndWaterAndBendOnlyWhereTheyMust(float x0, float z0, float x1, float z1)
    {
        var start = new Vector3(x0, 1f, z0);
        var goal = new Vector3(x1, 1f, z1);
        var finder = new NavPathfinder(Grid);
        var corners = new Vector3[48];
        // Returns how many corners were written; the rest of the buffer holds nothing of the path.
        int n = finder.FindPath(start, goal, corners, out bool complete);
        Assert.True(complete);
        Assert.Equal(goal, corners[n - 1]);
        // A straight run would have one corner, the goal. Two is the least that shows a detour,
        // and more than six would mean needless bends.
        Assert.InRange(n, 2, 6);
        AssertWalkable(start, corners.AsSpan(0, n));
    }

    [Fact]
    public void AGoalInTheWaterEndsThePathOnTheNearestShore()
    {
        var finder = new NavPathfinder(Grid);
        var corners = new Vector3[48];
        var start = new Vector3(-26f, 1f, 0f);
        int n = finder.FindPath(start, new Vector3(-15f, 1f, 0f), corners, out _);
        Assert.True(n > 0);
        // The end must lie 7.5 to 10 m from the pond's centre, which is the shore with some room
        // for the grid's coarseness and the walker's margin.
        Assert.InRange(Vector2.Distance(new Vector2(corners[n - 1].X, corners[n - 1].Z), PondCenter), PondRadius - 0.5f, PondRadius + 2f);
        AssertWalkable(start, corners.AsSpan(0, n));
    }

    [Fact]
    public void AnAgentChasesAMovingTargetAroundTheWallAndStopsAtItsStoppingDistance()
    {
        var agent = Agent(new Vector3(6f, 1f, 0f), stopping: 1.5f);
        var target = new Vector3(18f, 1f, 2f);
        for (int f = 0; f < 60 * 12; f++)
        {
            // The target drifts north for the first seconds, as a walking player would.
            if (f < 120)
            {
                // 120 frames of 2 cm move the target from z = 2 to z = 4.4, at 1.2 m/s.
                target.Z += 0.02f;
            }
            // Set anew every frame, also when the target has stopped, so repeated calls must
            // neither stall the agent nor keep it from settling.
            agent.SetDestination(target);
            host.Step();
            Assert.True(Grid.IsWalkable(agent.Transform.Position), "the agent left the surface");
        }
        float d = Vector2.Distance(new Vector2(agent.Transform.Position.X, agent.Transform.Position.Z), new Vector2(target.X, target.Z));
        // The stopping distance is 1.5 m; a little braking error either way is accepted.
        Assert.InRange(d, 1.2f, 1.7f);
        Assert.True(agent.velocity.Length() < 0.1f);
        Assert.Equal(1f, agent.Transform.Position.Y, 2);
    }

    [Fact]
    public void AnAgentSentIntoTheSeaStopsOnTheShore()
    {
        var agent = Agent(new Vector3(-26f, 1f, 0f));
        agent.SetDestination(new Vector3(-15f, -1f, 0f));
        for (int f = 0; f < 60 * 8; f++)
        {
            host.Step();
            // Checked every frame, since an agent could wade in and come out again before the end.
            Assert.True(Grid.Height(agent.Transform.Position.X, agent.Transform.Position.Z) > 0f, "the agent waded into the water");
        }
        // The shore is about 3 m from the start at x = -26, and at least 2 m of that must be
        // covered. This rules out an agent that stays dry by not moving.
        Assert.True(agent.Transform.Position.X > -26f + 2f, "it went as near as it could");
    }

    [Fact]
    public void TwoAgentsSentToOnePointKeepApartAndStoppedAgentsHold()
    {
        var a = Agent(new Vector3(0f, 1f, -6f));
        var b = Agent(new Vector3(0f, 1f, 6f));
        var c = Agent(new Vector3(-4f, 1f, 10f));
        // Stopped before it gets its destination, so the exact position compared later shows that
        // SetDestination alone does not set it moving.
        c.isStopped = true;
        var goal = new Vector3(4f, 1f, 0f);
        a.SetDestination(goal);
        b.SetDestination(goal);
        c.SetDestination(goal);
        host.StepSeconds(6f);
        var pa = a.Transform.Position;
        var pb = b.Transform.Position;
        Assert.True(Vector3.Distance(pa, pb) > 0.6f, $"the agents merged: {Vector3.Distance(pa, pb):0.00} m");
        // Both want the same point but cannot both stand on it, so arriving within 1.5 m is
        // enough.
        Assert.True(Vector3.Distance(pa, goal) < 1.5f && Vector3.Distance(pb, goal) < 1.5f);
        Assert.Equal(new Vector3(-4f, 1f, 10f), c.Transform.Position);

        // No new destination is given: the one set while it was stopped must still be in force.
        c.isStopped = false;
        host.StepSeconds(6f);
        Assert.True(Vector3.Distance(c.Transform.Position, goal) < 2f);
    }

    [Fact]
    public void AnEnabledObstacleIsWalkedAroundAndADisabledOneIsNot()
    {
        var blocker = host.Runtime.CreateObject("Person", host.Runtime.Scenes.Active);
        blocker.Transform.Position = new Vector3(0f, 1f, 0f);
        var obstacle = blocker.Add(new NavMeshObstacle { radius = 0.6f });
        // Starts 5 cm off the straight line through the obstacle, so the approach is not perfectly
        // symmetrical.
        var agent = Agent(new Vector3(-6f, 1f, 0.05f));
        agent.SetDestination(new Vector3(6f, 1f, 0f));
        float nearest = float.MaxValue;
        for (int f = 0; f < 60 * 5; f++)
        {
            host.Step();
            // Keeps the closest approach of the whole walk; the final distance would say nothing
            // about how the obstacle was passed.
            nearest = MathF.Min(nearest, Vector3.Distance(agent.Transform.Position, blocker.Transform.Position));
        }
        Assert.True(nearest >= 1.09f, $"came within {nearest:0.00} m");
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(6f, 1f, 0f)) < 0.5f);

        // Only the component is switched off; the object stays where it is, so the way back leads
        // over the same spot.
        obstacle.Enabled = false;
        agent.SetDestination(new Vector3(-6f, 1f, 0f));
        // Reset, or the first walk's minimum would carry over into the second.
        nearest = float.MaxValue;
        for (int f = 0; f < 60 * 5; f++)
        {
            host.Step();
            nearest = MathF.Min(nearest, Vector3.Distance(agent.Transform.Position, blocker.Transform.Position));
        }
        // Well inside the 0.6 m radius, which shows that the agent walked through and not around.
        Assert.True(nearest < 0.3f);
    }

    [Fact]
    public void AnAgentWaitsUntilItsSceneHasASurface()
    {
        // A separate host, because the one from the constructor already has a surface.
        var lone = new HeadlessHost(inMemorySettings: true);
        try
        {
            NavigationAgent agent = null!;
            lone.Register("Bare", 0, s =>
            {
                var o = s.CreateObject("Agent");
                agent = o.Add(new NavigationAgent());
            });
            lone.Start("Bare");
            agent.SetDestination(new Vector3(5f, 0f, 0f));
            lone.StepSeconds(1f);
            Assert.Equal(Vector3.Zero, agent.Transform.Position);
            // The request must stay pending instead of being dropped or counted as reached while
            // there is nothing to walk on.
            Assert.True(agent.pathPending);
        }
        finally
        {
            lone.Dispose();
        }
    }
}
