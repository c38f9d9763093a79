using System.Numerics;
using System.Text;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Packages.Character;
using Mirelo.Packages.Horse;
using Mirelo.Tests.Camera;
using Mirelo.World;
using Xunit.Abstractions;

namespace Mirelo.Tests.World;

/// <summary>
/// A new player wandering: the real motor runs the player from spot to spot of each scene's walkable network
/// (paths, streets, rooms) for minutes of game time, a little off the line each time, and every place where
/// pushing forward made no headway for 3 seconds is reported.
/// </summary>
public sealed class WanderTests : IDisposable
{
    private readonly WorldFixture game = new();
    private readonly ITestOutputHelper output;

    public WanderTests(ITestOutputHelper output)
    {
        this.output = output;
    }

    public void Dispose() => game.Dispose();

    /// <summary>Spots joined by straight walks that a player could take; each walk may stray sideways by up to its slack.</summary>
    private sealed class Network
    {
        public readonly List<Vector2> Spots = new();
        public readonly List<List<int>> Links = new();
        public readonly Dictionary<(int, int), float> Slack = new();

        public int Add(Vector2 p)
        {
            for (int i = 0; i < Spots.Count; i++)
            {
                if (Vector2.Distance(Spots[i], p) < 0.5f)
                {
                    return i;
                }
            }
            Spots.Add(p);
            Links.Add(new List<int>());
            return Spots.Count - 1;
        }

        public void Link(Vector2 a, Vector2 b, float slack)
        {
            int i = Add(a), j = Add(b);
            if (i != j && !Links[i].Contains(j))
            {
                Links[i].Add(j);
                Links[j].Add(i);
                Slack[Key(i, j)] = slack;
            }
        }

        /// <summary>A polyline cut into walks of about step metres.</summary>
        public void Line(IReadOnlyList<Vector2> points, float step, float slack)
        {
            for (int k = 0; k + 1 < points.Count; k++)
            {
                var a = points[k];
                var b = points[k + 1];
                int n = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b) / step));
                for (int s = 0; s < n; s++)
                {
                    Link(Vector2.Lerp(a, b, s / (float)n), Vector2.Lerp(a, b, (s + 1) / (float)n), slack);
                }
            }
        }

        public int Ways => Slack.Count;

        public static (int, int) Key(int i, int j) => (Math.Min(i, j), Math.Max(i, j));
    }

    private static Network Island()
    {
        var net = new Network();
        foreach (var path in IslandLayout.Paths)
        {
            net.Line(path, 10f, 1.3f);
        }
        // From the foot of the path along the dock, past the cargo and the crane, to its end.
        var deck = IslandLayout.DockStart;
        net.Line([IslandLayout.Paths[0][0], new Vector2(deck.X, deck.Z - 1f)], 8f, 1f);
        net.Line([new Vector2(deck.X, deck.Z - 1f), new Vector2(deck.X, IslandLayout.DockEnd.Z + 1.5f)], 8f, 0.9f);
        return net;
    }

    private static Network City()
    {
        var net = new Network();
        const float road = CityLayout.RoadWidth / 2;
        // Streets of the harbour side, down their middles and wandering over the kerbs.
        float[] xs = [700f, 800f, 925f];
        float[] zs = [250f, 370f, 490f, 610f];
        for (int i = 0; i < xs.Length; i++)
        {
            for (int j = 0; j < zs.Length; j++)
            {
                var p = new Vector2(xs[i], zs[j]);
                if (i + 1 < xs.Length)
                {
                    net.Line([p, new Vector2(xs[i + 1], zs[j])], 40f, road + 2f);
                }
                if (j + 1 < zs.Length)
                {
                    net.Line([p, new Vector2(xs[i], zs[j + 1])], 40f, road + 2f);
                }
            }
        }
        // Round two blocks on the pavement, close by the buildings' corners.
        foreach (var (x0, z0, x1, z1) in new[] { (700f, 250f, 800f, 370f), (700f, 490f, 800f, 610f) })
        {
            float o = road + CityLayout.PavementWidth - 1f;
            Vector2 a = new(x0 + o, z0 + o), b = new(x1 - o, z0 + o), c = new(x1 - o, z1 - o), d = new(x0 + o, z1 - o);
            net.Line([a, b, c, d, a], 20f, 0.6f);
            net.Line([a, new Vector2(x0, z0)], 20f, 0.5f);
        }
        // Out along the pier from the coast avenue, over the promenade and the quay's kerb.
        var pier = CityLayout.Pier;
        net.Line([new Vector2(925f, 490f), new Vector2(937f, pier.Center.Y), new Vector2(pier.X1 - 4f, pier.Center.Y)], 10f, 3f);
        // Down the hill from the garden (the path's first point is the house's door, which leads home).
        var ret = CityLayout.HouseReturn;
        net.Line([new Vector2(ret.X + 1f, ret.Z), .. CityGreenery.HillPath[1..], new Vector2(250f, 150f)], 10f, 0.8f);
        return net;
    }

    private static Network Home()
    {
        var net = new Network();
        Vector2 hall = new(0f, -3f), west = new(-3f, 1.5f), east = new(2.8f, 2f), mid = new(1.2f, 4f), ringGate = new(-2.8f, 3.6f), box = new(-1.6f, 7.8f),
            living = new(2f, 12f), dance = new(2f, 18f), mat = new(-1.5f, 21f), westShelf = new(-3.2f, 24.8f), eastShelf = new(3.2f, 24.8f),
            westDoor = new(-1f, 26.7f), eastDoor = new(1f, 26.7f), gym = new(0f, 29f), run = new(1.1f, 31.5f), walk = new(-5.4f, 31.5f),
            back = new(0.5f, 38f);
        // Into the boxing ring from its open side, round the bookcase's corners and through the gap in the gym's glass.
        (Vector2, Vector2)[] walks =
        [
            (hall, west), (hall, east), (west, mid), (east, mid), (west, ringGate), (mid, ringGate), (ringGate, box), (mid, living), (living, dance), (living, mat),
            (dance, mat), (mat, westShelf), (dance, eastShelf), (westShelf, westDoor), (eastShelf, eastDoor), (westDoor, gym),
            (eastDoor, gym), (gym, run), (gym, walk), (run, back), (walk, back),
        ];
        foreach (var (a, b) in walks)
        {
            net.Link(a, b, 0.4f);
        }
        return net;
    }

    [Theory]
    [InlineData("ToIsland1", 60f)]
    [InlineData("City", 60f)]
    [InlineData("ToHome1", 60f)]
    public void ThePlayerNeverSticksAnywhereOnTheWaysThroughAScene(string scene, float extraSeconds)
    {
        var net = scene switch { "ToIsland1" => Island(), "City" => City(), _ => Home() };
        var rng = new Random(14);
        int at = rng.Next(net.Spots.Count);
        var first = net.Spots[at];
        game.StartAt(scene, string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{first.X},{first.Y},0"));
        var player = game.Player;
        var motor = player.GetComponent<ThirdPersonCharacter>()!;
        // The wanderer steers the motor itself; the keyboard's input would hand it an empty wish.
        player.GetComponent<ThirdPersonUserControl>()!.Enabled = false;
        var walker = new Walker(
            (dir, run) => motor.Move(new Vector3(dir.X, 0f, dir.Y), run, false),
            spot => motor.Teleport(new Vector3(spot.X, GroundUnder(spot, player.Transform.Position.Y), spot.Y)));
        var (walks, stucks, stuck, clock, sight) = Wander(scene, net, at, rng, extraSeconds, walker);
        output.WriteLine($"{scene}: {walks} walks over all {net.Ways} ways in {clock:0} s of game time, {stucks} stuck");
        Assert.Empty(game.Host.Errors());
        Assert.True(stucks == 0, $"{scene}: the player stuck {stucks} times in {walks} walks:\n{stuck}");
        if (sight.Frames > 0)
        {
            output.WriteLine("  " + sight.Report("the hero from the lens"));
            AssertClearView(scene, sight);
        }
    }

    /// <summary>On horseback over the island's paths, at a trot and at a gallop: the lens keeps the rider in sight.</summary>
    [Fact]
    public void TheRiderStaysInSightOnTheIslandsPaths()
    {
        var net = Island();
        var rng = new Random(21);
        int at = rng.Next(net.Spots.Count);
        var first = net.Spots[at];
        game.StartAt("ToIsland1", string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{first.X},{first.Y},0"));
        var host = game.Host;
        host.FrameTime = 1f / 30f;
        var player = game.Player;
        HorseController? horse = null;
        foreach (var h in game.Runtime.All<HorseController>())
        {
            var c = (HorseController)h;
            if (c.IsActiveAndEnabled && (horse == null || Vector3.Distance(c.Transform.Position, player.Transform.Position) < Vector3.Distance(horse.Transform.Position, player.Transform.Position)))
            {
                horse = c;
            }
        }
        Assert.NotNull(horse);
        player.GetComponent<ThirdPersonCharacter>()!.Teleport(horse.Transform.Position + horse.Transform.Right * -1.3f);
        host.Step(3);
        host.Press(nameof(HorseRider.MountNearest)).Step(3);
        Assert.True(horse.IsRidden, "mounted");
        var horseMotor = horse.GetComponent<ThirdPersonCharacter>()!;
        horseMotor.Teleport(new Vector3(first.X, GroundUnder(first, horse.Transform.Position.Y), first.Y));
        var walker = new Walker(
            (dir, run) =>
            {
                var f = horse.Transform.Forward;
                float off = Mathx.DeltaAngle(MathF.Atan2(f.X, f.Z) * (180f / MathF.PI), MathF.Atan2(dir.X, dir.Y) * (180f / MathF.PI));
                host.SetAxis("Horizontal", Math.Clamp(off / 25f, -1f, 1f));
                host.SetAxis("Vertical", MathF.Abs(off) > 100f ? 0.3f : 1f);
                if (run && MathF.Abs(off) < 30f)
                {
                    host.Hold(Key.LeftShift);
                }
                else
                {
                    host.Release(Key.LeftShift);
                }
            },
            spot => horseMotor.Teleport(new Vector3(spot.X, GroundUnder(spot, horse.Transform.Position.Y), spot.Y)))
        {
            Reach = 2f,
        };
        var (walks, stucks, _, clock, sight) = Wander("ToIsland1", net, at, rng, 30f, walker);
        output.WriteLine($"riding the island: {walks} rides over all {net.Ways} ways in {clock:0} s of game time, {stucks} stuck (the horse was put on)");
        output.WriteLine("  " + sight.Report("the rider from the lens"));
        Assert.True(horse.IsRidden, "still riding at the end");
        AssertClearView("riding the island", sight);
    }

    /// <summary>The hero's head and chest in sight in 98 % of frames, no faded thing over a quarter of the screen, the lens in nothing.</summary>
    private static void AssertClearView(string what, SightProbe sight)
    {
        Assert.True(sight.SeenShare >= 0.98f, sight.Report(what));
        Assert.True(sight.BigFades == 0, sight.Report(what));
        Assert.True(sight.LensInside == 0, sight.Report(what));
    }

    /// <summary>How the wanderer moves toward a direction, and how he is put back on a spot when stuck.</summary>
    private sealed record Walker(Action<Vector2, bool> Move, Action<Vector2> Teleport)
    {
        /// <summary>How near a goal counts as reached, in metres.</summary>
        public float Reach { get; init; } = 0.8f;
    }

    /// <summary>
    /// Every way once, in a random order, then at random for a while; the view turned toward the way ahead as a
    /// player with the mouse would, and every frame measured from the lens.
    /// </summary>
    private (int Walks, int Stucks, StringBuilder Stuck, float Clock, SightProbe Sight) Wander(string scene, Network net, int at, Random rng, float extraSeconds, Walker walker)
    {
        // The city's streets are walked for their shape alone: its thousands of renderers would make every frame's measure slow.
        bool measure = scene != "City";
        var host = game.Host;
        host.FrameTime = 1f / 30f;
        var player = game.Player;
        // The ways' own shape is on trial, not the cars on them: a player walks round a car, the wanderer can't.
        foreach (var place in game.Runtime.All<Mirelo.Game.DestroyObject>())
        {
            var d = (Mirelo.Game.DestroyObject)place;
            d.Enabled = false;
            if (d.ob != null)
            {
                game.Runtime.Destroy(d.ob);
            }
        }
        var lens = game.Runtime.FindObjectOfType<Mirelo.Engine.Camera>()!;
        var sight = new SightProbe(game.Runtime, lens);
        var follows = new List<OrbitFollowCamera>();
        lens.SceneObject.GetComponents(follows);

        var stuck = new StringBuilder();
        var walked = new HashSet<(int, int)>();
        int stucks = 0, walks = 0, previous = -1;
        float clock = 0f, wanderUntil = float.MaxValue;
        while (clock < wanderUntil)
        {
            int next = Unwalked(net, at, walked, rng);
            if (next < 0 && walked.Count < net.Ways)
            {
                at = NearestWithUnwalked(net, player.Transform.Position, walked);
                walker.Teleport(net.Spots[at]);
                host.Step();
                continue;
            }
            if (next < 0)
            {
                wanderUntil = MathF.Min(wanderUntil, clock + extraSeconds);
                var links = net.Links[at];
                next = links[rng.Next(links.Count)];
                if (next == previous && links.Count > 1)
                {
                    next = links[rng.Next(links.Count)];
                }
            }
            walked.Add(Network.Key(at, next));
            var from = net.Spots[at];
            var to = net.Spots[next];
            var along = Vector2.Normalize(to - from);
            var goal = to + new Vector2(along.Y, -along.X) * ((float)rng.NextDouble() * 2f - 1f) * net.Slack[Network.Key(at, next)];
            bool run = rng.Next(3) > 0;
            walks++;

            float best = float.MaxValue, sinceBetter = 0f, legTime = 0f;
            while (true)
            {
                var p = player.Transform.Position;
                var flat = new Vector2(p.X, p.Z);
                float left = Vector2.Distance(flat, goal);
                if (left < walker.Reach)
                {
                    break;
                }
                if (left < best - 0.25f)
                {
                    best = left;
                    sinceBetter = 0f;
                }
                if (sinceBetter > 3f || legTime > 120f)
                {
                    stucks++;
                    stuck.AppendLine(FormattableString.Invariant($"  stuck at ({p.X:0.0}, {p.Y:0.00}, {p.Z:0.0}) going from ({from.X:0.0}, {from.Y:0.0}) to ({goal.X:0.0}, {goal.Y:0.0}); {DescribeNear(p)}"));
                    // Carry on from the goal, so one bad spot doesn't hide the others.
                    walker.Teleport(goal);
                    host.Step();
                    break;
                }
                var dir = Vector2.Normalize(goal - flat);
                walker.Move(dir, run);
                LookAhead(follows, dir, clock, host.FrameTime);
                host.Step();
                if (measure)
                {
                    sight.Sample(player.Transform);
                }
                Assert.True(host.ActiveScene == scene, $"walked out of {scene} into {host.ActiveScene} at {p}");
                clock += host.FrameTime;
                legTime += host.FrameTime;
                sinceBetter += host.FrameTime;
            }
            previous = at;
            at = next;
        }
        return (walks, stucks, stuck, clock, sight);
    }

    /// <summary>Turns the view toward the way ahead at a steady hand's pace, as a player with the mouse does.</summary>
    private static void LookAhead(List<OrbitFollowCamera> follows, Vector2 dir, float clock, float dt)
    {
        foreach (var c in follows)
        {
            if (c.Enabled)
            {
                // Now and then a glance to one side and back, as a player looks about him.
                float heading = MathF.Atan2(dir.X, dir.Y) * (180f / MathF.PI) + 40f * MathF.Sin(clock * 0.6f);
                c.x += Math.Clamp(Mathx.DeltaAngle(c.x, heading), -90f * dt, 90f * dt);
            }
        }
    }

    private static int Unwalked(Network net, int at, HashSet<(int, int)> walked, Random rng)
    {
        var links = net.Links[at];
        int k0 = rng.Next(links.Count);
        for (int k = 0; k < links.Count; k++)
        {
            int j = links[(k0 + k) % links.Count];
            if (!walked.Contains(Network.Key(at, j)))
            {
                return j;
            }
        }
        return -1;
    }

    private static int NearestWithUnwalked(Network net, Vector3 p, HashSet<(int, int)> walked)
    {
        int best = -1;
        float bestD = float.MaxValue;
        for (int i = 0; i < net.Spots.Count; i++)
        {
            foreach (int j in net.Links[i])
            {
                float d = Vector2.Distance(net.Spots[i], new Vector2(p.X, p.Z));
                if (!walked.Contains(Network.Key(i, j)) && d < bestD)
                {
                    best = i;
                    bestD = d;
                }
            }
        }
        return best;
    }

    private float GroundUnder(Vector2 at, float near)
    {
        float y = game.SurfaceBelow(new Vector3(at.X, near + 3f, at.Y), 20f);
        return float.IsNaN(y) ? near : y;
    }

    /// <summary>The solid things within a metre and a half of the feet, by name.</summary>
    private string DescribeNear(Vector3 p)
    {
        var names = new List<string>();
        foreach (var c in game.SolidsAt(p + new Vector3(0f, 0.5f, 0f), 1.5f))
        {
            if (!c.IsTrigger && !names.Contains(c.SceneObject.Name))
            {
                names.Add(c.SceneObject.Name);
            }
        }
        return "near " + (names.Count == 0 ? "nothing" : string.Join(", ", names));
    }
}
