/*
 * Walks the player along a fixed route in the city scene and compares the bays before and after
 * each single frame. Visibility and presence are sampled first, then the player is teleported and
 * turned and the host stepped, so a bay that changed is judged by the view that stood before the
 * move. A last pass at rest checks presence against each bay's own clearDistance. Seen serves both
 * passes, which share one world from the fixture.
 */
using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Packages.Character;
using Mirelo.Tests.World;

namespace Mirelo.Tests.Vehicles;

/// <summary>The bikes parked in the city's kerb bays: kept only near the player, and changed only where no camera looks.</summary>
public sealed class BikeBayTests : IDisposable
{
    private readonly WorldFixture game = new();

    public void Dispose() => game.Dispose();

    private static bool Seen(Runtime runtime, Destry2 d)
    {
        // The walk asks this of each bay whether or not its bikes are present, so myBody and its
        // mesh must still be there when they are gone.
        var r = d.myBody!;
        return Visibility.IsVisibleFromCamera(runtime, r.Mesh!.Bounds.Transformed(r.Transform.LocalToWorld));
    }

    [Fact]
    public void WalkingTheAvenueBikesComeAndGoOnlyOutOfSightAndOnlyNearby()
    {
        game.Host.Start("City").Step(3);
        var runtime = game.Runtime;
        var bays = runtime.All<Destry2>().Cast<Destry2>().ToList();
        Assert.True(bays.Count > 30, $"{bays.Count} bays");
        // The city keeps both kinds of place: moving traffic and people followed, bikes changed unseen.
        Assert.NotEmpty(runtime.All<DestroyObject>());

        var motor = game.Player.GetComponent<ThirdPersonCharacter>()!;
        var route = new List<(Vector3 At, float Heading)>();
        // Up +z from 120 in 520 frames, then back with the heading turned round in 267 more,
        // ending at z = 501.
        for (float z = 120f; z < 900f; z += 1.5f)
        {
            route.Add((new Vector3(130f, 1.3f, z), 0f));
        }
        for (float z = 900f; z > 500f; z -= 1.5f)
        {
            route.Add((new Vector3(130f, 1.3f, z), 180f));
        }
        int changes = 0;
        var seen = new bool[bays.Count];
        var present = new bool[bays.Count];
        foreach (var (at, heading) in route)
        {
            for (int i = 0; i < bays.Count; i++)
            {
                seen[i] = Seen(runtime, bays[i]);
                present[i] = SceneObject.Alive(bays[i].ob);
            }
            motor.Teleport(at);
            game.Player.Transform.Rotation = Mathx.Euler(0f, heading, 0f);
            game.Host.Step();
            for (int i = 0; i < bays.Count; i++)
            {
                if (SceneObject.Alive(bays[i].ob) != present[i])
                {
                    changes++;
                    Assert.False(seen[i], $"bay {i} at {bays[i].Transform.Position} changed in view, player at {at}");
                }
            }
        }
        Assert.True(changes > 10, $"{changes} changes");

        // Standing still and looking away: every bay near by has its bikes, none farther off.
        game.Host.Step(30);
        var player = game.Player.Transform.Position;
        for (int i = 0; i < bays.Count; i++)
        {
            // A bay in view may be in either state, since it must not change there, so only the
            // unseen ones can be held to the distance.
            if (Seen(runtime, bays[i]))
            {
                continue;
            }
            float d = Vector3.Distance(bays[i].Transform.Position, player);
            Assert.Equal(d < bays[i].clearDistance, SceneObject.Alive(bays[i].ob));
        }
    }
}
