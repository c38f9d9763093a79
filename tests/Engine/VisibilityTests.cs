/*
 * Tests which renderers a camera sees and which cast shadows, without drawing anything. A
 * Visibility is set up with Begin for one camera and scene look, then asked about renderers or
 * instances through Test, whose result says whether to draw, whether to cast and with which mesh.
 * Fitting the near plane comes after the tests, since it works from what they found. Further tests
 * cover the matrix check for instanced draws, the snapping of the shadow area, and visibility
 * across the enabled cameras of a running scene.
 */
using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.Tests.Engine;

/// <summary>What the camera at the origin, looking along +z, sees and what casts into the sun's map.</summary>
[SideBySide]
public class VisibilityTests
{
    /// <summary>
    /// Reaches 0.5 from its centre along each axis, a figure the near plane test depends on.
    /// </summary>
    private static readonly Mesh Cube = MeshBuilder.Box(Vector3.One, Rgba.White);
    /// <summary>
    /// Same shape as Cube but a separate object, so that Assert.Same can tell which level of detail
    /// was picked.
    /// </summary>
    private static readonly Mesh FarCube = MeshBuilder.Box(Vector3.One, Rgba.Black);

    /// <summary>
    /// The fog's end also limits sight: a mesh at 310 is dropped although the far plane lies at
    /// 1000.
    /// </summary>
    private static readonly SceneLook Look = new() { FogStart = 100f, FogEnd = 300f };

    /// <summary>
    /// Makes a fresh Visibility on each call, so results from earlier tests cannot carry over into
    /// the next check.
    /// </summary>
    private static Visibility Sight(float far = 1000f)
    {
        var v = new Visibility();
        v.Begin(new CameraView(Vector3.Zero, Quaternion.Identity, 60f, 16f / 9f, 0.1f, far), Look, shadows: true);
        return v;
    }

    /// <summary>
    /// A draw distance of 0 sets no limit, whereas 40 drops a mesh at 50 together with its shadow.
    /// Seen and casts vary independently, so a mesh behind the camera can still count through its
    /// shadow.
    /// </summary>
    public static TheoryData<string, float, float, float, bool, bool> Meshes => new()
    {
        // name, x, z, draw distance, seen, casts
        { "ahead", 0f, 20f, 0f, true, true },
        { "behind, but its shadow falls ahead", 0f, -6f, 0f, false, true },
        { "far behind", 0f, -200f, 0f, false, false },
        { "off to the side", 60f, 5f, 0f, false, true },
        { "past its draw distance", 0f, 50f, 40f, false, false },
        { "ahead, beyond the shadows' reach", 0f, 200f, 0f, true, false },
        { "past the fog's end", 0f, 310f, 0f, false, false },
    };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void AMeshRendererIsSeenAndCastsByWhereItStands(string name, float x, float z, float drawDistance, bool seen, bool casts)
    {
        using var h = new HeadlessHost(inMemorySettings: true);
        var r = h.Runtime.CreateObject(name).AddComponent<MeshRenderer>();
        r.Mesh = Cube;
        r.DrawDistance = drawDistance;
        r.Transform.Position = new Vector3(x, 0f, z);

        bool any = Sight().Test(r, out var s);

        // Test returns true when the mesh is seen or casts. Its out value is read only in that
        // case, hence the "any &&" in the checks below.
        Assert.Equal(seen || casts, any);
        Assert.Equal(seen, any && s.Seen);
        Assert.Equal(casts, any && s.Casts);
    }

    [Fact]
    public void FarClipLevelOfDetailAndTransparencyFollowTheRenderersRules()
    {
        using var h = new HeadlessHost(inMemorySettings: true);
        var r = h.Runtime.CreateObject("tree").AddComponent<MeshRenderer>();
        r.Mesh = Cube;
        r.Lods = [FarCube];
        // At 50 the mesh stands past 30 and FarCube is chosen; at 10, further down, Cube is.
        r.LodDistances = [30f];
        r.Transform.Position = new Vector3(0f, 0f, 50f);

        Assert.True(Sight().Test(r, out var s));
        Assert.Same(FarCube, s.Mesh);
        // With the far plane at 40 the mesh at 50 is rejected outright, so it casts no shadow
        // either.
        Assert.False(Sight(far: 40f).Test(r, out _));

        r.Transform.Position = new Vector3(0f, 0f, 10f);
        // Transparent meshes are still seen but cast nothing.
        r.Material = new Material { Transparent = true };
        Assert.True(Sight().Test(r, out s));
        Assert.Same(Cube, s.Mesh);
        Assert.True(s.Seen && s.Transparent);
        Assert.False(s.Casts);

        // Faded out entirely: not drawn, yet its shadow stays.
        r.Material = new Material();
        r.Fade = 1f;
        Assert.True(Sight().Test(r, out s));
        Assert.False(s.Seen);
        Assert.True(s.Casts);

        r.SceneObject.SetActive(false);
        Assert.False(Sight().Test(r, out _));
    }

    [Fact]
    public void TheNearPlaneComesInFrontOfWhatTheLensRestsAgainst()
    {
        using var h = new HeadlessHost(inMemorySettings: true);
        var r = h.Runtime.CreateObject("shoulder").AddComponent<MeshRenderer>();
        r.Mesh = Cube;
        r.Transform.Position = new Vector3(0f, 0f, 3f);
        var sight = Sight();
        // Test has to run before FitNearPlane, which takes no arguments and relies on what was
        // tested. A mesh 3 units away leaves the near plane at 0.1.
        Assert.True(sight.Test(r, out _));
        sight.FitNearPlane();
        Assert.Equal(0.1f, sight.View.Near);

        // Its face 5 cm before the lens: the near plane moves in front of it.
        r.Transform.Position = new Vector3(0f, 0f, 0.55f);
        sight = Sight();
        Assert.True(sight.Test(r, out var s) && s.Seen);
        sight.FitNearPlane();
        // The nearest face lies at 0.55 - 0.5 = 0.05, so the plane must move from 0.1 to there or
        // closer, but not below MinNear.
        Assert.InRange(sight.View.Near, Visibility.MinNear, 0.05f);
        // Projects a point on that face; a depth within -1 to 1 after dividing by W shows that the
        // matrix was rebuilt with the new near plane.
        var clip = Vector4.Transform(new Vector4(0f, 0f, 0.05f, 1f), sight.ViewProjection);
        Assert.InRange(clip.Z / clip.W, -1f, 1f);
    }

    [Fact]
    public void InstancesSplitIntoNearFarAndCasters()
    {
        using var h = new HeadlessHost(inMemorySettings: true);
        var r = h.Runtime.CreateObject("trees").AddComponent<InstancedRenderer>();
        r.Mesh = Cube;
        r.LodMesh = FarCube;
        r.LodDistance = 40f;
        r.ShadowDistance = 30f;
        r.DrawDistance = 150f;
        var sight = Sight();
        var rules = sight.Rules(r);
        // A negative limit marks a renderer with nothing to test. The rules are taken from the
        // renderer at the time of the call, so they are fetched again once an instance is added.
        Assert.True(rules.Limit < 0f, "no instances, nothing to test");
        r.Instances.Add(Matrix4x4.Identity);
        rules = sight.Rules(r);

        // At 10 the instance is within both the detail distance of 40 and the shadow distance of
        // 30. At 60 it is past both and only drawn with the far mesh, 160 exceeds the draw
        // distance of 150, and -100 is behind the camera and too far to cast.
        Assert.Equal(InstanceSight.Near | InstanceSight.Casts, sight.Test(rules, new Vector3(0, 0, 10), 1f));
        Assert.Equal(InstanceSight.Far, sight.Test(rules, new Vector3(0, 0, 60), 1f));
        Assert.Equal(InstanceSight.None, sight.Test(rules, new Vector3(0, 0, 160), 1f));
        Assert.Equal(InstanceSight.None, sight.Test(rules, new Vector3(0, 0, -100), 1f));

        // Scaling comes first, so the centre is moved by the plain 5 and not by 20, while the
        // radius grows fourfold.
        var scaled = Matrix4x4.CreateScale(4f) * Matrix4x4.CreateTranslation(5f, 0f, 0f);
        var (c, radius) = Visibility.InstanceSphere(Cube.Bounds, scaled);
        Assert.Equal(new Vector3(5f, 0f, 0f), c);
        Assert.Equal(Cube.Bounds.Extents.Length() * 4f, radius, 4);
    }

    /// <summary>
    /// Turning, moving and even scaling pass. The sheared matrix fails because its first two rows
    /// are not perpendicular (their dot product is 0.4), and a scale of 0 fails although it is
    /// even.
    /// </summary>
    public static TheoryData<string, Matrix4x4, bool> Placements => new()
    {
        { "turned and moved", Matrix4x4.CreateFromYawPitchRoll(0.7f, 0.2f, -0.4f) * Matrix4x4.CreateTranslation(3f, 1f, -8f), true },
        { "scaled evenly", Matrix4x4.CreateScale(2.5f) * Matrix4x4.CreateRotationY(1.1f), true },
        { "stretched along one axis", Matrix4x4.CreateScale(1f, 2f, 1f) * Matrix4x4.CreateRotationY(0.5f), false },
        { "sheared", new Matrix4x4(1, 0, 0, 0, 0.4f, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1), false },
        { "squashed flat", Matrix4x4.CreateScale(0f), false },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void OnlyPlacementsThatKeepNormalsTrueMayShareAnInstancedDraw(string name, Matrix4x4 m, bool shares)
    {
        Assert.True(shares == Visibility.Similarity(m), name);
    }

    [Fact]
    public void TheShadowSquareHoldsStillWhileTheCameraDrifts()
    {
        var a = new Visibility();
        var b = new Visibility();
        a.Begin(new CameraView(new Vector3(10f, 2f, 10f), Quaternion.Identity, 60f, 1.5f, 0.1f, 500f), Look, true);
        // Moved by only 0.3 and 0.2, so the light's matrix must come out exactly equal; the move
        // of 20 further down must change it.
        b.Begin(new CameraView(new Vector3(10.3f, 2f, 10.2f), Quaternion.Identity, 60f, 1.5f, 0.1f, 500f), Look, true);
        Assert.Equal(a.LightViewProjection, b.LightViewProjection);

        b.Begin(new CameraView(new Vector3(30f, 2f, 10f), Quaternion.Identity, 60f, 1.5f, 0.1f, 500f), Look, true);
        Assert.NotEqual(a.LightViewProjection, b.LightViewProjection);
        // Snapped to whole texels of the map.
        float texel = 2f * Visibility.ShadowRadius / Visibility.ShadowMapSize;
        // Turns the shift of the centre into the light's own axes, where X and Y run across the
        // map and can be measured in texels.
        var moved = Vector3.Transform(b.ShadowCenter - a.ShadowCenter, Quaternion.Inverse(Mathx.LookRotation(b.SunTravel, Vector3.UnitY)));
        // IEEERemainder gives the signed distance to the nearest multiple, so a shift just short
        // of a whole texel gives a value near 0 instead of nearly a full texel.
        Assert.Equal(0f, MathF.IEEERemainder(moved.X, texel), 2);
        Assert.Equal(0f, MathF.IEEERemainder(moved.Y, texel), 2);
    }

    [Fact]
    public void AnObjectIsVisibleWhileAnyEnabledCameraSeesIt()
    {
        using var h = new HeadlessHost(inMemorySettings: true);
        h.Register("s", 0, scene =>
        {
            scene.Look = Look;
            var car = scene.CreateObject("car");
            car.Transform.Position = new Vector3(0f, 0f, -30f);
            // The mesh sits on a child, so asking about the car has to take in the objects below
            // it.
            car.CreateChild("body").AddComponent<MeshRenderer>().Mesh = Cube;
            scene.CreateObject("main camera").AddComponent<Mirelo.Engine.Camera>();
            var rear = scene.CreateObject("rear camera");
            // Half a turn about the vertical axis makes this camera look along -z, towards the car
            // at -30, which the main camera has behind it.
            rear.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            rear.AddComponent<Mirelo.Engine.Camera>().Enabled = false;
        });
        h.Start("s");
        var car = h.Runtime.Find("car")!;
        var rear = h.Runtime.Find("rear camera")!.GetComponent<Mirelo.Engine.Camera>()!;

        Assert.False(Visibility.IsVisibleFromCamera(car));
        // Takes effect in the next query, without a step in between.
        rear.Enabled = true;
        Assert.True(Visibility.IsVisibleFromCamera(car));
        car.Transform.Position = new Vector3(0f, 0f, -320f);
        Assert.False(Visibility.IsVisibleFromCamera(car), "beyond the fog");
        // Back within sight, so that hiding the car is the only reason left for the last check to
        // be false.
        car.Transform.Position = new Vector3(0f, 0f, -30f);
        car.SetActive(false);
        Assert.False(Visibility.IsVisibleFromCamera(car), "hidden");
    }
}
