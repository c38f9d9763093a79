using System.Numerics;
using System.Runtime.CompilerServices;
using Mirelo.Engine;
using Mirelo.Packages.Character;
using Mirelo.World;

namespace Mirelo.Tests.World;

/// <summary>A district visited and left again and again is let go whole each time: nothing of it outlives its unload.</summary>
public sealed class DistrictLifetimeTests : IDisposable
{
    private readonly WorldFixture world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void ADistrictLoadedAndLeftThreeTimesKeepsNoneOfItsObjectsAndTheLiveCountComesBack()
    {
        world.Host.Start("City");
        var motor = world.Player.GetComponent<ThirdPersonCharacter>()!;
        var home = world.Player.Transform.Position;
        // The district farthest from the harbour: nothing near the spawn holds it loaded.
        var far = CityLayout.Districts.MaxBy(d => Vector3.Distance(home, new Vector3(d.VolumeCenter.X, home.Y, d.VolumeCenter.Z)));
        Assert.False(world.Host.Scenes.IsLoaded(far.Name));
        int liveAtHome = -1;
        for (int round = 0; round < 3; round++)
        {
            var kept = Visit(motor, far, home);
            Collect();
            Assert.Equal(0, kept.Count(w => w.IsAlive));
            int live = world.Runtime.All<Component>().Count;
            // The first round may make what stays for good (shared meshes, pools); after it, a visit leaves nothing.
            if (round > 0)
            {
                Assert.Equal(liveAtHome, live);
            }
            liveAtHome = live;
        }
    }

    // Apart, so no local of the test's frame keeps the district's objects alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private List<WeakReference> Visit(ThirdPersonCharacter motor, District district, Vector3 home)
    {
        motor.Teleport(new Vector3(district.VolumeCenter.X, CityLayout.StreetLevel, district.VolumeCenter.Z));
        StepUntil(() => world.Host.Scenes.IsLoaded(district.Name));
        world.Host.Step(30);
        var weak = new List<WeakReference>();
        foreach (var root in world.Host.Scenes.GetLoaded(district.Name)!.Roots)
        {
            Gather(root.Transform, weak);
        }
        Assert.NotEmpty(weak);
        motor.Teleport(home);
        StepUntil(() => !world.Host.Scenes.IsLoaded(district.Name));
        world.Host.Step(30);
        return weak;
    }

    private static void Gather(Transform t, List<WeakReference> weak)
    {
        weak.Add(new WeakReference(t.SceneObject));
        foreach (var c in t.SceneObject.Components)
        {
            weak.Add(new WeakReference(c));
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            Gather(t.GetChild(i), weak);
        }
    }

    private void StepUntil(Func<bool> done)
    {
        for (int i = 0; i < 600 && !done(); i++)
        {
            world.Host.Step();
        }
        Assert.True(done());
    }

    private static void Collect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }
}
