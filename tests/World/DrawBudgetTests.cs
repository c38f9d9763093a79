using System.Numerics;
using Mirelo.Engine;
using Mirelo.World;
using Xunit.Abstractions;

namespace Mirelo.Tests.World;

/// <summary>
/// The drawn world stays inside the software renderer's budget wherever the player stands and whichever
/// way the camera looks: the renderer's culling, levels of detail and shadow range, counted headlessly.
/// </summary>
public sealed class DrawBudgetTests : IDisposable
{
    /// <summary>The estimate leaves room under the 50,000 of a 60 fps frame for the water, sky and the odd effect.</summary>
    private const int Limit = 42_000;

    private readonly WorldFixture game = new();
    private readonly ITestOutputHelper output;

    public DrawBudgetTests(ITestOutputHelper output)
    {
        this.output = output;
    }

    public void Dispose() => game.Dispose();

    public static TheoryData<string, string> Viewpoints => new()
    {
        { "ToIsland1", "" },
        { "ToIsland1", "-20,-150" },
        { "ToIsland1", "-20,-92" },
        { "ToIsland1", "-62,66" },
        { "ToIsland1", "-28,-212" },
        { "ToIsland1", "60,40" },
        { "ToIsland1", "170,-70" },
        { "City", "" },
        { "City", "598,420" },
        { "City", "430,550" },
        { "City", "860,190" },
        { "City", "165,130" },
        { "City", "310,310" },
        { "City", "190,790" },
        { "City", "700,700" },
        { "ToHome1", "" },
        { "ToHome1", "0,35" },
        { "ToHome1", "2,18" },
    };

    [Theory]
    [MemberData(nameof(Viewpoints))]
    public void TrianglesDrawnRoundAViewpointStayWithinBudget(string scene, string at)
    {
        game.StartAt(scene, at.Length == 0 ? null : at + ",0");
        // Let the districts near the player stream in.
        game.Host.Step(12);
        var camera = ActiveCamera();
        var look = game.Runtime.Scenes.Active!.Look;
        var feet = game.Player.Transform.Position;
        var e = new DrawEstimate();
        int worst = 0;
        string worstText = "";
        for (int k = 0; k < 8; k++)
        {
            // A follow camera behind the player, looking a little down past the head.
            float h = k * 45f * Mathx.Deg2Rad;
            var ahead = new Vector3(MathF.Sin(h), 0, MathF.Cos(h));
            var eye = feet - ahead * 6f + new Vector3(0, 2.6f, 0);
            var rot = Mathx.LookRotation(feet + ahead * 4f + new Vector3(0, 1.2f, 0) - eye);
            e.Measure(game.Runtime, eye, rot, camera.FieldOfView, 16f / 9f, camera.NearClip, camera.FarClipPlane, look);
            if (e.Total > worst)
            {
                worst = e.Total;
                worstText = $"heading {k * 45}: {e}; {e.Top(6)}";
            }
        }
        output.WriteLine($"{scene} at {feet}: worst {worstText}");
        Assert.True(worst <= Limit, $"{scene} at {feet}: {worstText}");
    }

    [Fact]
    public void TheMenuBackdropStaysWithinBudgetAllTheWayRound()
    {
        game.Host.Start("ToMenu");
        var orbit = game.Runtime.FindObjectOfType<MenuOrbit>()!;
        var camera = orbit.GetComponent<Mirelo.Engine.Camera>()!;
        int worst = 0;
        for (int k = 0; k < 12; k++)
        {
            orbit.Angle = k * 30f;
            game.Host.Step();
            worst = Math.Max(worst, DrawEstimate.From(game.Runtime, camera).Total);
        }
        output.WriteLine($"menu worst {worst}");
        Assert.True(worst <= Limit, $"menu backdrop draws {worst} triangles");
    }

    private Mirelo.Engine.Camera ActiveCamera()
    {
        Mirelo.Engine.Camera? best = null;
        foreach (var c in game.Runtime.All<Mirelo.Engine.Camera>())
        {
            var cam = (Mirelo.Engine.Camera)c;
            if (cam.IsActiveAndEnabled && (best == null || cam.Depth >= best.Depth))
            {
                best = cam;
            }
        }
        return best ?? throw new InvalidOperationException("no camera");
    }
}
