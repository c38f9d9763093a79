using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Tests.World;
using Mirelo.World;

namespace Mirelo.Tests.Camera;

public sealed class BoothViewTests
{
    [Fact]
    public void ABoothsBoardBetweenLensAndHeroFadesAndComesBackOncePassed()
    {
        using var game = new WorldFixture();
        var (_, booth, _, heading) = EconomyPlacement.VehicleLots[0];
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathF.PI / 180f);
        Vector3 At(float x, float y, float z) => booth + Vector3.Transform(new Vector3(x, y, z), turn);
        // The hero behind the booth, the lens held where a player would see him past the board.
        game.StartAt(CityScene.Name, FormattableString.Invariant($"{At(0, 0, -2.5f).X},{At(0, 0, -2.5f).Z},0"));
        var cam = game.Runtime.FindObjectOfType<ChangeCamera>()!.SceneObject;
        var follows = new List<OrbitFollowCamera>();
        cam.GetComponents(follows);
        follows.ForEach(f => f.Enabled = false);
        var lot = game.Runtime.Find("Lot Truck")!;
        var parts = new List<MeshRenderer>();
        lot.GetComponentsInChildren(parts);
        Assert.Equal(2, parts.Count);

        cam.Transform.Position = At(0, 2.2f, 3.5f);
        game.Host.StepSeconds(0.5f);
        Assert.All(parts, r => Assert.True(r.Fade > 0.5f, $"{r.SceneObject.Name} fade {r.Fade}"));

        // From his other side nothing of the booth is in the way.
        cam.Transform.Position = At(0, 2.2f, -6.5f);
        game.Host.StepSeconds(0.5f);
        Assert.All(parts, r => Assert.Equal(0f, r.Fade));
    }
}
