/*
 * Exercises the camera components around the player: switching between two follow cameras,
 * restoring a saved position in the city, choosing the far clip distance from memory size, and
 * keeping the water under the camera. The first three tests share Fixture, which builds a small
 * scene and starts it in its constructor, so start-up results can be read before any frame is
 * stepped. The last two build a bare host of their own, as they need just a camera or a moving
 * object.
 */
using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Packages.Vehicles;

namespace Mirelo.Tests.Camera;

public class CameraModeTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost Host;
        public SceneObject Player = null!;
        public SceneObject CameraObject = null!;
        public PlayerCamera Cam = null!;
        public PlayerCamera1 Cam1 = null!;
        public ChangeCamera Change = null!;
        public SceneObject Jump = null!;
        public SceneObject HorsePanel = null!;

        public Fixture(string scene = "s", Action<Scene>? before = null)
        {
            // The instance is static and would otherwise carry a keeper from an earlier test into
            // this scene.
            SaveSystem.instance = null;
            Host = new HeadlessHost(inMemorySettings: true);
            Host.Register(scene, 0, s =>
            {
                // Runs ahead of everything else, so a test's keeper exists before the player and
                // the cameras are created.
                before?.Invoke(s);
                s.CreateObject("controls").AddComponent<ControlSettings>();
                Player = s.CreateObject("Player");
                Player.Transform.Position = new Vector3(1f, 2f, 3f);
                Player.AddComponent<RigidBody>().IsKinematic = true;
                CameraObject = s.CreateObject("Main Camera");
                // Both follow cameras begin from these angles, which is where the yaw of 40 in the
                // tests comes from.
                CameraObject.Transform.EulerAngles = new Vector3(12f, 40f, 0f);
                CameraObject.AddComponent<Mirelo.Engine.Camera>();
                Cam1 = CameraObject.AddComponent<PlayerCamera1>();
                Cam = CameraObject.AddComponent<PlayerCamera>();
                Cam1.target = Cam.target = Player.Transform;
                Change = CameraObject.AddComponent<ChangeCamera>();
                var canvas = s.CreateObject("Canvas");
                canvas.AddComponent<Canvas>();
                canvas.CreateChild("mode").AddComponent<ScreenButton>().Bind(Change, nameof(ChangeCamera.Change));
                Jump = canvas.CreateChild("jump");
                Jump.AddComponent<Panel>();
                HorsePanel = canvas.CreateChild("horsepanel");
                HorsePanel.AddComponent<Panel>();
                Change.jump = Jump;
                Change.horsepanel = HorsePanel;
            });
            Host.Start(scene);
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// With change false, PlayerCamera and the jump panel are on; with it true, PlayerCamera1 and
    /// the horse panel are. Pressing twice has to restore the full starting state.
    /// </summary>
    [Fact]
    public void TheButtonTogglesBetweenTheTwoModesWithTheirControls()
    {
        using var f = new Fixture();
        Assert.True(f.Cam.Enabled);
        Assert.False(f.Cam1.Enabled);
        Assert.True(f.Jump.ActiveSelf);
        Assert.False(f.HorsePanel.ActiveSelf);

        f.Host.Press(nameof(ChangeCamera.Change)).Step();
        Assert.True(f.Change.change);
        Assert.False(f.Cam.Enabled);
        Assert.True(f.Cam1.Enabled);
        Assert.False(f.Jump.ActiveSelf);
        Assert.True(f.HorsePanel.ActiveSelf);

        f.Host.Press(nameof(ChangeCamera.Change)).Step();
        Assert.False(f.Change.change);
        Assert.True(f.Cam.Enabled);
        Assert.False(f.Cam1.Enabled);
        Assert.True(f.Jump.ActiveSelf);
        Assert.False(f.HorsePanel.ActiveSelf);
    }

    [Fact]
    public void ASwitchedOffMemberKeepsItsAnglesAndResumesFromThem()
    {
        using var f = new Fixture();
        f.Host.SetAxis("Mouse X", 1f).Step(10).SetAxis("Mouse X", 0f);
        float yaw = f.Cam.x;
        // Axis 1 turns the camera 3 degrees a frame, so ten frames add 30 to the starting 40.
        Assert.Equal(40f + 30f, yaw, 2);
        // Twenty frames with the other camera in charge must leave the disabled one's yaw exactly
        // as it was.
        f.Host.Press(nameof(ChangeCamera.Change)).Step(20);
        Assert.Equal(yaw, f.Cam.x);
        // The horse camera has only now begun to follow, from the angles it read at the scene start.
        Assert.Equal(40f, f.Cam1.x, 2);
        f.Host.Press(nameof(ChangeCamera.Change)).Step();
        Assert.Equal(yaw, f.Cam.x);
    }

    /// <summary>
    /// The saved heading of -90 plus 180 gives 90. The position and turn apply just when the scene
    /// is City and saved is set; the other two rows keep the fixture's position and yaw.
    /// </summary>
    [Theory]
    [InlineData("City", true, 10f, 2f, 30f, 90f)]
    [InlineData("City", false, 1f, 2f, 3f, 40f)]
    [InlineData("ToIsland1", true, 1f, 2f, 3f, 40f)]
    public void InTheCityTheKeeperPlacesThePlayerFacingBackTheWayItLeft(string scene, bool saved, float px, float py, float pz, float yaw)
    {
        using var f = new Fixture(scene, s =>
        {
            var keeper = s.CreateObject("keeper").AddComponent<SaveSystem>();
            keeper.pos = new Vector3(10f, 2f, 30f);
            keeper.rot = -90f;
            keeper.saved = saved;
        });
        Assert.True(Vector3.Distance(new Vector3(px, py, pz), f.Player.Transform.Position) < 1e-4f, $"{f.Player.Transform.Position}");
        // The recorded heading plus 180, for player and camera alike; both stay upright within a degree.
        var player = f.Player.Transform.EulerAngles;
        // No frame has been stepped yet, so the requested yaw is right from the start; the two
        // seconds below let the smoothed camera catch up with it.
        Assert.Equal(yaw, f.Cam.x, 1);
        f.Host.StepSeconds(2f);
        Assert.Equal(yaw, f.CameraObject.Transform.EulerAngles.Y, 1);
        if (scene == "City" && saved)
        {
            Assert.Equal(yaw, player.Y, 1);
            // DeltaAngle gives the signed turn from zero, so a reading of 359.5 counts as half a
            // degree off.
            Assert.True(Mathx.DeltaAngle(0f, player.X) is > -1f and < 1f);
            Assert.True(Mathx.DeltaAngle(0f, player.Z) is > -1f and < 1f);
            // Placing the player does not use up the saved flag.
            Assert.True(f.Host.Find<SaveSystem>()!.saved);
        }
        else
        {
            Assert.Equal(0f, player.Y, 3);
        }
    }

    /// <summary>
    /// The rows sit on either side of each limit, and a limit itself belongs to the lower band:
    /// 3500 MB gives 700 while 3501 gives 1000.
    /// </summary>
    [Theory]
    [InlineData(8192, 1000)]
    [InlineData(3501, 1000)]
    [InlineData(3500, 700)]
    [InlineData(2501, 700)]
    [InlineData(2500, 450)]
    [InlineData(1201, 450)]
    [InlineData(1200, 300)]
    [InlineData(512, 300)]
    public void FarClipFollowsTheMemoryClass(int memoryMB, float far)
    {
        using var h = new HeadlessHost(inMemorySettings: true);
        h.Host.SystemMemoryMB = memoryMB;
        Mirelo.Engine.Camera? cam = null;
        h.Register("s", 0, s =>
        {
            var o = s.CreateObject("cam");
            cam = o.AddComponent<Mirelo.Engine.Camera>();
            o.Add(new CamFar { ram1 = 300, ram2 = 450, ram3 = 700, ram4 = 1000 });
        });
        h.Start("s");
        Assert.Equal(far, cam!.FarClipPlane);
        // The memory size counts at the start alone; a drop to 100 MB later must not pull the clip
        // distance in.
        h.Host.SystemMemoryMB = 100;
        h.Step(5);
        Assert.Equal(far, cam.FarClipPlane);
    }

    [Fact]
    public void TheWaterStaysUnderTheCameraAtItsOwnHeight()
    {
        using var h = new HeadlessHost(inMemorySettings: true);
        SceneObject? water = null;
        SceneObject? mover = null;
        h.Register("s", 0, s =>
        {
            mover = s.CreateObject("camera");
            water = s.CreateObject("water");
            water.Transform.Position = new Vector3(0f, -0.4f, 0f);
            water.Add(new watercam { trans = mover.Transform });
        });
        h.Start("s");
        for (int i = 1; i <= 20; i++)
        {
            mover!.Transform.Position = new Vector3(i * 3f, 5f + i, i * 3f);
            h.Step();
            // Exact equality after a single step: the water takes x and z in the same frame,
            // without smoothing, and ignores the camera's climb. For i = 1 it sits at (3, -0.4,
            // 3).
            Assert.Equal(new Vector3(i * 3f, -0.4f, i * 3f), water!.Transform.Position);
        }
    }
}
