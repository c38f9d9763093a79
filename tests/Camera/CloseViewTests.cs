using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;

namespace Mirelo.Tests.Camera;

/// <summary>The close view: the hero fades as the camera is pressed against him, and a tree crown between them fades.</summary>
public sealed class CloseViewTests : IDisposable
{
    private readonly HeadlessHost host = new(inMemorySettings: true);
    private SceneObject hero = null!;
    private SceneObject cam = null!;
    private HeroFade heroFade = null!;
    private InstancedRenderer trees = null!;
    private SceneObject horse = null!;
    private MeshRenderer horseSkin = null!;
    private readonly Mesh crown = new MeshBuilder().AddBox(new Vector3(0, 4, 0), new Vector3(3, 3, 3), Rgba.White).ToMesh("crown");

    public CloseViewTests()
    {
        host.Register("s", 0, s =>
        {
            hero = s.CreateObject("hero");
            hero.CreateChild("head").Add(new MeshRenderer { Mesh = crown });
            hero.CreateChild("body").Add(new MeshRenderer { Mesh = crown });
            var t = s.CreateObject("trees");
            trees = t.Add(new InstancedRenderer { Mesh = crown });
            // One tree 3 m behind the hero (west), one far off.
            trees.Instances.Add(Matrix4x4.CreateTranslation(-3f, 0f, 0f));
            trees.Instances.Add(Matrix4x4.CreateTranslation(40f, 0f, 40f));
            // A horse-sized body, well off to the side until a test walks it in.
            horse = s.CreateObject("horse");
            horse.Transform.Position = new Vector3(30f, 0f, 0f);
            horse.Add(new FadingBody { radius = 0.75f, height = 1.3f, halfLength = 0.5f });
            horseSkin = horse.CreateChild("model").Add(new MeshRenderer { Mesh = crown });
            cam = s.CreateObject("camera");
            cam.Transform.Position = new Vector3(0f, 1.6f, -5f);
            heroFade = cam.Add(new HeroFade { target = hero.Transform });
            cam.Add(new BodyFade { target = hero.Transform });
            cam.Add(new FoliageFade { target = hero.Transform, crownOf = m => m == crown ? new FoliageFade.Crown(1.5f, 3f, 5f) : null });
        });
        host.Start("s");
    }

    public void Dispose() => host.Dispose();

    private float HeroFadeAt(Vector3 camera)
    {
        cam.Transform.Position = camera;
        host.Step();
        return hero.Transform.GetChild(0).SceneObject.GetComponent<MeshRenderer>()!.Fade;
    }

    [Fact]
    public void TheHeroFadesOnlyWithinAMetreAndIsGoneWithTheCameraInHisHead()
    {
        Assert.Equal(0f, HeroFadeAt(new Vector3(0f, 2.2f, -3.5f)));
        float near = HeroFadeAt(new Vector3(0f, 1.6f, -0.6f));
        Assert.InRange(near, 0.2f, 0.8f);
        Assert.True(HeroFadeAt(new Vector3(0f, 1.6f, -0.45f)) > near);
        Assert.Equal(1f, HeroFadeAt(new Vector3(0.05f, 1.5f, 0f)));
        // Every part fades alike, and all come back as the camera backs off.
        Assert.Equal(0f, HeroFadeAt(new Vector3(0f, 2.2f, -3.5f)));
        var parts = new List<MeshRenderer>();
        hero.GetComponentsInChildren(parts);
        Assert.Equal(2, parts.Count);
        Assert.All(parts, r => Assert.Equal(0f, r.Fade));
    }

    [Fact]
    public void ACrownBetweenCameraAndHeroFadesAndGoesBackToItsGroupOncePassed()
    {
        var placed = trees.Instances[0];
        // Looking at the hero from the west, from under the tree's crown.
        cam.Transform.Position = new Vector3(-3.5f, 3.5f, 0f);
        host.StepSeconds(0.5f);
        var standIn = host.Runtime.All<MeshRenderer>().Select(c => (MeshRenderer)c).Single(r => r.SceneObject.Name == "Faded crown");
        Assert.True(standIn.SceneObject.ActiveInHierarchy);
        Assert.True(standIn.Fade > 0.5f, $"fade {standIn.Fade}");
        Assert.Equal(new Vector3(-3f, 0f, 0f), standIn.Transform.Position);
        Assert.Equal(0f, trees.Instances[0].M11);
        Assert.Equal(Matrix4x4.CreateTranslation(40f, 0f, 40f), trees.Instances[1]);

        // From the east nothing is in the way: the crown is whole again, in its group.
        cam.Transform.Position = new Vector3(4f, 2.5f, 0f);
        host.StepSeconds(0.5f);
        Assert.False(standIn.SceneObject.ActiveInHierarchy);
        Assert.Equal(placed, trees.Instances[0]);
    }

    [Theory]
    // Across the line of sight halfway, lengthwise along it, and its flank just brushing the line.
    [InlineData(0f, -2.5f, 90f, true)]
    [InlineData(0f, -3f, 0f, true)]
    [InlineData(0.6f, -2.5f, 0f, true)]
    // Off to the side, and beyond the hero where it hides nothing of him.
    [InlineData(2.5f, -2.5f, 0f, false)]
    [InlineData(0f, 3f, 90f, false)]
    public void ABodyBetweenLensAndHeroFadesAndOthersStaySolid(float x, float z, float heading, bool fades)
    {
        cam.Transform.Position = new Vector3(0f, 1.6f, -5f);
        horse.Transform.Position = new Vector3(x, 0f, z);
        horse.Transform.Rotation = Mathx.Euler(0f, heading, 0f);
        host.StepSeconds(0.5f);
        // Faint, or gone altogether when so near the lens that even faint it would veil the view.
        if (fades)
        {
            Assert.InRange(horseSkin.Fade, 0.75f, 1f);
        }
        else
        {
            Assert.Equal(0f, horseSkin.Fade);
        }

        // Walked off the line it comes back solid.
        horse.Transform.Position = new Vector3(30f, 0f, 0f);
        host.StepSeconds(0.5f);
        Assert.Equal(0f, horseSkin.Fade);
    }

    [Fact]
    public void AHorseCarryingTheHeroIsLeftToTheHerosOwnFade()
    {
        cam.Transform.Position = new Vector3(0f, 1.6f, -5f);
        horse.Transform.Position = new Vector3(0f, 0f, -2.5f);
        host.StepSeconds(0.5f);
        Assert.True(horseSkin.Fade > 0.5f);

        // He gets on: the horse is whole again and the hero's parts are not touched by it.
        hero.Transform.SetParent(horse.Transform, true);
        host.StepSeconds(0.5f);
        Assert.Equal(0f, horseSkin.Fade);
        Assert.Equal(0f, hero.Transform.GetChild(0).SceneObject.GetComponent<MeshRenderer>()!.Fade);
    }
}
