using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Packages.Character;
using Mirelo.Packages.Joystick;
using Mirelo.Packages.Vehicles;

namespace Mirelo.World;

/// <summary>Builds the player (body, motor, input, rig, colliders) and the camera rig into a scene.</summary>
public static class PlayerRig
{
    /// <summary>The player's own colliders; the motor, the camera and the world's queries leave it out.</summary>
    public const int PlayerLayer = 8;

    /// <summary>
    /// Both speeds go to the locomotion graph as well as to the motor. Changing them here keeps the
    /// two in agreement; overriding only one would let the feet slide against the ground.
    /// </summary>
    public const float WalkSpeed = 2.2f;
    public const float RunSpeed = 5.5f;
    /// <summary>
    /// Used twice in BuildCamera, for the camera's start rotation and for the follow cameras'
    /// applied pitch. The two must match or the view swings in the first frames.
    /// </summary>
    public const float CameraPitch = 12f;
    /// <summary>
    /// Height above the player's origin that the camera orbits. The start position and the follow
    /// cameras' targetOffset both use it, so the first placement agrees with the orbit.
    /// </summary>
    public const float PivotHeight = 1.6f;

    private static readonly Rgba Skin = Rgba.Hex(0xF1C29B);
    private static readonly Rgba Hair = Rgba.Hex(0x4A2E1F);
    private static readonly Rgba Shirt = Rgba.Hex(0xE8663A);
    private static readonly Rgba ShirtDark = Rgba.Hex(0xC24F2A);
    private static readonly Rgba Trousers = Rgba.Hex(0x2F4A6E);
    private static readonly Rgba Belt = Rgba.Hex(0x3A2A20);
    private static readonly Rgba Shoe = Rgba.Hex(0x3B3F46);
    // Darker than the upper: a raised foot seen from behind shows its underside, which should read as rubber.
    private static readonly Rgba Sole = Rgba.Hex(0x202226);
    private static readonly Rgba ToeCap = Rgba.Hex(0xC9C3B8);
    private static readonly Rgba Laces = Rgba.Hex(0xB8BCC4);
    private static readonly Rgba Eye = Rgba.Hex(0x1E2228);
    private static readonly Rgba EyeWhite = Rgba.Hex(0xF7F4EE);
    private static readonly Rgba Print = Rgba.Hex(0xFFD25A);
    private static readonly Rgba Cheek = Rgba.Hex(0xE99C86);

    /// <summary>Sets ctx.Player, ctx.PlayerTarget and ctx.Camera.</summary>
    public static void Create(WorldContext ctx, Vector3 position, float heading)
    {
        var scene = ctx.Scene;
        // Must come before BuildCamera, which asks the active settings whether the pointer steers
        // the view.
        EnsureControlSettings(scene);

        // Body: the tag and the kinematic rigid body that trigger volumes and the camera's sway see.
        var player = scene.CreateObject("Player");
        player.Tag = "Player";
        player.Layer = PlayerLayer;
        player.Transform.Position = position;
        player.Transform.Rotation = Mathx.Euler(0f, heading, 0f);
        player.Add(new RigidBody { IsKinematic = true, UseGravity = false, Mass = 70f });
        // Centre 0.9 with height 1.8 puts the capsule's bottom at the object's origin, so the
        // position passed in is where the feet stand.
        player.Add(new CapsuleCollider { Radius = 0.3f, Height = 1.8f, Center = new Vector3(0f, 0.9f, 0f) });

        // A second, slightly smaller capsule on its own child, so it can carry its own tag and be
        // handed out as ctx.PlayerTarget. It spans heights 0.03 to 1.73, inside the body's 0 to
        // 1.8.
        var target = player.CreateChild("Target");
        target.Tag = "Target";
        target.Layer = PlayerLayer;
        target.Add(new CapsuleCollider { Radius = 0.28f, Height = 1.7f, Center = new Vector3(0f, 0.88f, 0f) });

        var animator = player.Add(new AnimationController { Graph = Humanoid.LocomotionGraph(WalkSpeed, RunSpeed) });
        var model = player.CreateChild("Model");
        model.Layer = PlayerLayer;
        var rig = Humanoid.BuildRig(model);
        // The mesh children have to exist before the model's parts are gathered into one draw on
        // the next statement.
        Dress(rig);
        // The body's twenty parts in one draw rather than twenty.
        RigidParts.Of(model);
        animator.Rig = rig;
        // These four run once the colliders, the model and the animator's rig are in place, but
        // before the input, motor and camera exist. Anything they look up on the player at this
        // point can't include those.
        FitnessPlacement.Player(player, animator);
        RidingPlacement.Player(player, animator);
        HuntingPlacement.Player(ctx, player, animator, rig);
        MissionPlacement.Player(player);

        // Input before motor: the motor uses this frame's wish in this frame.
        var control = player.AddComponent<ThirdPersonUserControl>();
        var motor = player.Add(new ThirdPersonCharacter
        {
            walkSpeed = WalkSpeed,
            runSpeed = RunSpeed,
            groundHeight = ctx.GroundHeight,
            animator = animator,
        });
        // The input component and the motor are separate, and this reference is how one reaches
        // the other. The camera reference follows below, once there is a camera.
        control.character = motor;

        var camera = BuildCamera(scene, player, position, heading);
        control.cam = camera.Transform;

        var canvas = ctx.Canvas;
        // A canvas already in the context is reused, so the controls join whatever it holds. A new
        // one is stored back, so later builders share it too.
        if (canvas == null)
        {
            canvas = scene.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            ctx.Canvas = canvas;
        }
        // The lookup can't give null, because BuildCamera adds a ChangeCamera to the object it
        // returns.
        BuildControls(canvas, camera.GetComponent<ChangeCamera>()!, control);

        // Set last, so code called earlier in this method with ctx does not yet find this player,
        // target or camera there.
        ctx.Player = player;
        ctx.PlayerTarget = target;
        ctx.Camera = camera;
    }

    private static void EnsureControlSettings(Scene scene)
    {
        // The list covers the whole runtime, not one scene, hence the scene check on each entry:
        // settings that belong to another scene don't stop this one from getting its own.
        var all = scene.Runtime.All<ControlSettings>();
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i].SceneObject.Scene == scene)
            {
                return;
            }
        }
        scene.CreateObject("Control settings").AddComponent<ControlSettings>();
    }

    private static SceneObject BuildCamera(Scene scene, SceneObject player, Vector3 position, float heading)
    {
        var cam = scene.CreateObject("Main Camera");
        var look = Mathx.Euler(CameraPitch, heading, 0f);
        cam.Transform.Rotation = look;
        cam.Transform.Position = position + new Vector3(0f, PivotHeight, 0f) + Mathx.Rotate(look, new Vector3(0f, 0f, -3.6f));
        cam.Add(new Camera { FieldOfView = 60f, NearClip = 0.1f, FarClipPlane = 900f });
        cam.Add(new PhotoMode { hero = player.Transform, solid = LayerMask.Of(Layers.Solid) });
        cam.Add(new CaptionStrip());

        // Horse mode first, so that both members read the start angles before the mode switch turns it off.
        var horse = cam.Add(new PlayerCamera1 { cameraDistance = 4.2f });
        var walk = cam.Add(new PlayerCamera { cameraDistance = 3.6f });
        // With keyboard and mouse the pointer is the look: hidden and captured in play. Touch needs it free for the sticks.
        bool pointerLooks = ControlSettings.Active(scene.Runtime)?.controlMode != ControlSettings.Touch;
        foreach (OrbitFollowCamera c in new OrbitFollowCamera[] { horse, walk })
        {
            c.visibleMouseCursor = !pointerLooks;
            c.target = player.Transform;
            c.targetOffset = new Vector3(0f, PivotHeight, 0f);
            c.lineOfSightMask = LayerMask.Of(Layers.Solid);
            // Start the applied angles where the camera already looks, so the first frames don't swing.
            c.xSmooth = Mathx.Wrap360(heading);
            c.ySmooth = CameraPitch;
        }
        cam.AddComponent<ChangeCamera>();
        cam.Add(new CamFar { ram1 = 250, ram2 = 400, ram3 = 600, ram4 = 900 });
        CloseViewPlacement.Rig(cam, player);
        return cam;
    }

    private static void BuildControls(SceneObject canvas, ChangeCamera modes, ThirdPersonUserControl control)
    {
        var jump = canvas.CreateChild("jump");
        jump.Add(new ScreenButton
        {
            Anchor = Anchor.BottomRight,
            Offset = new Vector2(70f, 90f),
            Size = new Vector2(180f, 180f),
            Text = "JUMP",
            FontSize = 40,
            Color = HudPalette.Jump,
        }).Bind(control, nameof(ThirdPersonUserControl.Jump));
        jump.Add(new KeyHint { Action = GameAction.Jump, Label = "Jump", HintOffset = new Vector2(40f, 40f) });

        // A small badge under the view button says which view is on; it keeps the jump corner clear.
        var horsepanel = canvas.CreateChild("horsepanel");
        horsepanel.Add(new Panel
        {
            Anchor = Anchor.TopRight,
            Offset = new Vector2(40f, 450f),
            Size = new Vector2(190f, 48f),
            Color = HudPalette.SaddleCard,
            Border = HudPalette.SaddleEdge,
            Roundness = 0.5f,
        });
        horsepanel.CreateChild("label").Add(new TextLabel
        {
            Anchor = Anchor.Center,
            Size = new Vector2(180f, 44f),
            Text = "Riding view",
            FontSize = 24,
            Color = HudPalette.SaddleText,
        });
        horsepanel.SetActive(false);

        var view = ViewButton(canvas, "camera mode", modes, nameof(ChangeCamera.Change));

        modes.jump = jump;
        modes.horsepanel = horsepanel;

        // The on-screen sticks show themselves in touch mode only.
        canvas.CreateChild("move stick").Add(new OnScreenStick
        {
            horizontalAxis = JoystickInput.Horizontal,
            verticalAxis = JoystickInput.Vertical,
            anchor = Anchor.BottomLeft,
            offset = new Vector2(140f, 110f),
        });
        canvas.CreateChild("look stick").Add(new OnScreenStick
        {
            horizontalAxis = JoystickInput.CameraX,
            verticalAxis = JoystickInput.CameraY,
            anchor = Anchor.BottomRight,
            // Left of the strike button, which stands beside the jump button.
            offset = new Vector2(500f, 120f),
            radius = 110f,
        });
    }

    /// <summary>The view button under the pause button, with its key hint; on foot and in a vehicle alike.</summary>
    internal static SceneObject ViewButton(SceneObject canvas, string name, Component target, string operation)
    {
        var view = canvas.CreateChild(name);
        view.Add(new ScreenButton
        {
            Anchor = Anchor.TopRight,
            Offset = new Vector2(40f, 330f),
            Size = new Vector2(130f, 110f),
            Text = "VIEW",
            FontSize = 30,
            Color = HudPalette.ViewButton,
            Action = GameAction.CameraView,
        }).Bind(target, operation);
        view.Add(new KeyHint { Action = GameAction.CameraView, Label = "View", HintOffset = new Vector2(40f, 330f) });
        return view;
    }

    // Built once per process: every scene's player shares the meshes (and their GPU copies).
    private static readonly Lazy<Dictionary<string, Mesh>> Parts = new(BuildParts);

    /// <summary>The body's low-poly parts, each riding on its bone.</summary>
    /// <summary>The hero's clothes and body on a rig's bones, one renderer a bone (the mission ghost wears them too).</summary>
    internal static void Dress(Rig rig)
    {
        foreach (var (bone, mesh) in Parts.Value)
        {
            var b = rig.Find(bone) ?? throw new InvalidOperationException($"No bone {bone}.");
            var o = b.SceneObject.CreateChild(bone + " mesh");
            o.Layer = PlayerLayer;
            o.Add(new MeshRenderer { Mesh = mesh });
        }
    }

    private static Dictionary<string, Mesh> BuildParts()
    {
        var parts = new Dictionary<string, Mesh>(StringComparer.Ordinal);
        void Part(string bone, Func<MeshBuilder, MeshBuilder> build) => parts[bone] = build(new MeshBuilder()).ToMesh("player " + bone);

        Part(Humanoid.Hips, b => b
            .AddBox(new Vector3(0f, -0.03f, 0f), new Vector3(0.34f, 0.17f, 0.21f), Trousers)
            .AddBox(new Vector3(0f, 0.06f, 0f), new Vector3(0.35f, 0.05f, 0.22f), Belt)
            .AddBox(new Vector3(0f, 0.06f, 0.112f), new Vector3(0.07f, 0.045f, 0.01f), Rgba.Hex(0xD9B24C)));
        Part(Humanoid.Spine, b => b
            .AddBox(new Vector3(0f, 0.1f, 0f), new Vector3(0.33f, 0.22f, 0.2f), Shirt));
        Part(Humanoid.Chest, b => b
            .AddBox(new Vector3(0f, 0.11f, 0f), new Vector3(0.42f, 0.27f, 0.24f), Shirt)
            .AddBox(new Vector3(0f, 0.05f, 0.122f), new Vector3(0.43f, 0.05f, 0.01f), ShirtDark)
            .AddBox(new Vector3(0f, 0.14f, 0.123f), new Vector3(0.12f, 0.1f, 0.01f), Print, Mathx.Euler(0f, 0f, 45f))
            .AddBox(new Vector3(0f, 0.14f, 0.126f), new Vector3(0.06f, 0.05f, 0.01f), Shirt, Mathx.Euler(0f, 0f, 45f))
            .AddBox(new Vector3(0f, 0.23f, 0f), new Vector3(0.2f, 0.04f, 0.16f), ShirtDark)
            .AddSphere(new Vector3(-0.2f, 0.18f, 0f), 0.075f, Shirt, 8, 5)
            .AddSphere(new Vector3(0.2f, 0.18f, 0f), 0.075f, Shirt, 8, 5));
        Part(Humanoid.Neck, b => b
            .AddCylinder(new Vector3(0f, -0.02f, 0f), 0.052f, 0.05f, 0.1f, Skin, 8));
        // A big head with big eyes reads as friendly from the camera's distance.
        Part(Humanoid.Head, b => b
            .AddEllipsoid(new Vector3(0f, 0.15f, 0.005f), new Vector3(0.155f, 0.17f, 0.16f), Skin, 12, 8)
            .AddEllipsoid(new Vector3(0f, 0.235f, -0.018f), new Vector3(0.168f, 0.115f, 0.172f), Hair, 12, 7)
            .AddBox(new Vector3(0.02f, 0.275f, 0.105f), new Vector3(0.24f, 0.06f, 0.09f), Hair, Mathx.Euler(-12f, 0f, -6f))
            .AddBox(new Vector3(0f, 0.14f, -0.12f), new Vector3(0.26f, 0.2f, 0.07f), Hair)
            .AddBox(new Vector3(-0.055f, 0.16f, 0.152f), new Vector3(0.05f, 0.056f, 0.012f), EyeWhite)
            .AddBox(new Vector3(0.055f, 0.16f, 0.152f), new Vector3(0.05f, 0.056f, 0.012f), EyeWhite)
            .AddBox(new Vector3(-0.052f, 0.155f, 0.159f), new Vector3(0.028f, 0.04f, 0.006f), Eye)
            .AddBox(new Vector3(0.058f, 0.155f, 0.159f), new Vector3(0.028f, 0.04f, 0.006f), Eye)
            .AddBox(new Vector3(-0.055f, 0.205f, 0.15f), new Vector3(0.06f, 0.014f, 0.012f), Hair)
            .AddBox(new Vector3(0.055f, 0.205f, 0.15f), new Vector3(0.06f, 0.014f, 0.012f), Hair)
            .AddBox(new Vector3(0f, 0.115f, 0.165f), new Vector3(0.034f, 0.045f, 0.03f), Skin.Scale(0.94f))
            .AddBox(new Vector3(-0.09f, 0.095f, 0.135f), new Vector3(0.036f, 0.022f, 0.01f), Cheek)
            .AddBox(new Vector3(0.09f, 0.095f, 0.135f), new Vector3(0.036f, 0.022f, 0.01f), Cheek)
            .AddBox(new Vector3(0f, 0.06f, 0.15f), new Vector3(0.06f, 0.014f, 0.01f), Rgba.Hex(0xA8564A))
            .AddSphere(new Vector3(-0.158f, 0.14f, 0f), 0.035f, Skin, 6, 4)
            .AddSphere(new Vector3(0.158f, 0.14f, 0f), 0.035f, Skin, 6, 4));
        foreach (var side in new[] { (Humanoid.LeftUpperArm, Humanoid.LeftLowerArm, Humanoid.LeftHand, Humanoid.LeftFingers),
            (Humanoid.RightUpperArm, Humanoid.RightLowerArm, Humanoid.RightHand, Humanoid.RightFingers) })
        {
            Part(side.Item1, b => b
                .AddCapsule(new Vector3(0f, -0.09f, 0f), 0.064f, 0.2f, Shirt, 8)
                .AddCapsule(new Vector3(0f, -0.2f, 0f), 0.05f, 0.16f, Skin, 8));
            Part(side.Item2, b => b
                .AddCapsule(new Vector3(0f, -0.12f, 0f), 0.047f, 0.27f, Skin, 8));
            Part(side.Item3, b => b
                .AddBox(new Vector3(0f, -0.04f, 0f), new Vector3(0.05f, 0.085f, 0.085f), Skin));
            Part(side.Item4, b => b
                .AddBox(new Vector3(0f, 0.0f, 0.01f), new Vector3(0.045f, 0.06f, 0.075f), Skin.Scale(0.96f)));
        }
        foreach (var side in new[] { (Humanoid.LeftUpperLeg, Humanoid.LeftLowerLeg, Humanoid.LeftFoot),
            (Humanoid.RightUpperLeg, Humanoid.RightLowerLeg, Humanoid.RightFoot) })
        {
            Part(side.Item1, b => b
                .AddCapsule(new Vector3(0f, -0.2f, 0f), 0.082f, 0.5f, Trousers, 8));
            Part(side.Item2, b => b
                .AddCapsule(new Vector3(0f, -0.2f, 0f), 0.068f, 0.46f, Trousers, 8));
            Part(side.Item3, b => b
                .AddBox(new Vector3(0f, -0.005f, 0.045f), new Vector3(0.12f, 0.08f, 0.25f), Shoe)
                // A thin sole under the upper, its top inside it, a hair wider and longer so its rim shows.
                .AddBox(new Vector3(0f, -0.044f, 0.047f), new Vector3(0.124f, 0.012f, 0.256f), Sole)
                // The toe bumper stands a little proud of the upper's front, and the laces of its top: no
                // face lies in another's plane, so nothing flickers white through the dark upper.
                .AddBox(new Vector3(0f, -0.02f, 0.172f), new Vector3(0.11f, 0.035f, 0.012f), ToeCap)
                .AddBox(new Vector3(0f, 0.038f, 0.07f), new Vector3(0.045f, 0.006f, 0.11f), Laces));
        }
        return parts;
    }
}
