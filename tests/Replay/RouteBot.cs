using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Packages.Ads;
using Mirelo.Packages.Character;
using Mirelo.Packages.Vehicles;
using Mirelo.World;

namespace Mirelo.Tests.Replay;

/// <summary>
/// Plays the game the way a player does, by input alone, while a recorder records it: each frame it reads the
/// game's state to choose that frame's keys, look and pointer (it walks to a place by turning the camera and
/// holding forward, and clicks a button by moving the pointer onto it), and writes them into the input
/// snapshot as the desktop would. Only that input goes into the recording, so a replay of it must reach
/// the same places by itself.
/// </summary>
internal sealed class RouteBot : IDisposable
{
    private const float FrameTime = 1f / 60f;
    // The camera turns 150 × 0.02 degrees a frame per unit of look (as a mouse turns it).
    private const float DegreesPerLook = 3f;

    private readonly bool[] keys = new bool[(int)Key.Count];
    private readonly Action<string> say;
    private float lookX;
    private Vector2 stick;
    private bool pad;
    private Vector2 pointer = new(640, 360);
    private bool pointerDown;

    public RouteBot(string dataDirectory, string scene, int seed, Action<string> say)
    {
        this.say = say;
        SaveSystem.instance = null;
        Ad.ad = null;
        AdNetwork.Reset();
        Host = new HeadlessHost(dataDirectory, seed: seed, extras: [new AdSettings { Mode = AdMode.Off }, new ControlOptions()], saveSlots: true);
        SceneTable.RegisterAll(Host.Scenes);
        var start = new RecordingStart
        {
            GameVersion = GameVersion.Text, Seed = seed, Scene = scene, Width = Host.Host.ScreenWidth, Height = Host.Host.ScreenHeight,
            Options = ReplayRunner.OptionsOf(AdMode.Off, 0), Files = RecordingStart.ReadFiles(dataDirectory),
        };
        Recorder = new Recorder(start);
        Runtime.Landings.Record();
        Runtime.Scenes.Load(scene);
    }

    public HeadlessHost Host { get; }

    public Recorder Recorder { get; }

    public Runtime Runtime => Host.Runtime;

    public string Scene => Host.ActiveScene;

    public int Frames { get; private set; }

    public SceneObject? Player => Runtime.FindWithTag("Player");

    public void Dispose()
    {
        Host.Dispose();
        SaveSystem.instance = null;
        Ad.ad = null;
    }

    /// <summary>One frame: this frame's input as the desktop writes it, recorded, then the frame.</summary>
    public void Step()
    {
        var input = Runtime.Input;
        input.BeginFrame();
        for (int k = 1; k < keys.Length; k++)
        {
            input.SetKey((Key)k, keys[k]);
        }
        input.SetAxis("Mouse X", lookX);
        input.SetAxis("Mouse Y", 0f);
        input.SetMoveAxes(stick.X, stick.Y);
        // The prompts name the pad's buttons while the pad alone is used, as the desktop notes it.
        input.PadInUse = pad;
        // In play the pointer is held at the window's middle; over the menus it is free.
        bool captured = !Host.Host.CursorVisible && !input.GameInputBlocked;
        input.PointerCaptured = captured;
        input.PointerPosition = captured ? new Vector2(Host.Host.ScreenWidth / 2f, Host.Host.ScreenHeight / 2f) : pointer;
        input.SetPointerButton(0, pointerDown);
        float dt = FrameTime;
        Recorder.Capture(Runtime, ref dt);
        Runtime.Frame(dt);
        Recorder.Finish(Runtime);
        Frames++;
    }

    public void Wait(float seconds)
    {
        for (float t = 0; t < seconds; t += FrameTime)
        {
            Step();
        }
    }

    /// <summary>Steps until done says so; false if it never did within the time.</summary>
    public bool WaitFor(Func<bool> done, float seconds)
    {
        for (float t = 0; t < seconds && !done(); t += FrameTime)
        {
            Step();
        }
        return done();
    }

    public void Hold(Key key, bool down = true) => keys[(int)key] = down;

    /// <summary>Presses a key for a few frames and lets it go, as a finger does.</summary>
    public void Tap(Key key)
    {
        Hold(key);
        Step();
        Step();
        Hold(key, false);
        Step();
    }

    /// <summary>Moves the pointer onto the button over a few frames, presses and lets go on it.</summary>
    public void Click(ScreenButton button)
    {
        var r = button.ScreenRect;
        var goal = new Vector2(MathF.Round(r.X + r.Width / 2), MathF.Round(r.Y + r.Height / 2));
        var from = pointer;
        for (int i = 1; i <= 12; i++)
        {
            pointer = Vector2.Lerp(from, goal, i / 12f);
            Step();
        }
        pointerDown = true;
        Step();
        Step();
        pointerDown = false;
        Step();
    }

    /// <summary>The visible button bound to the operation, or null.</summary>
    public ScreenButton? Button(string operation) => Runtime.Ui.FindButton(operation);

    /// <summary>
    /// Runs to a point on the ground: turns the camera toward it with the look axis (only when off by more than
    /// a few degrees, so a straight run records no look at all) and holds forward, until within reach or done
    /// says so. Stuck against something, it backs off, steps aside and tries again. With the pad it pushes the
    /// left stick toward the point instead (relative to the camera, moved only when the way turns by a few
    /// degrees) and runs with the pad's run button.
    /// </summary>
    public bool RunTo(Vector3 goal, float reach, Func<bool>? done = null, float seconds = 120f, bool run = true, bool withPad = false)
    {
        pad = withPad;
        var player = Player!;
        var lastPlace = player.Transform.Position;
        int sinceMoved = 0;
        int sidestep = 1;
        bool arrived = false;
        for (float t = 0; t < seconds; t += FrameTime)
        {
            player = Player;
            if (player == null || (done?.Invoke() ?? false))
            {
                arrived = done != null;
                break;
            }
            var p = player.Transform.Position;
            var to = (goal - p) with { Y = 0 };
            if (to.Length() < reach)
            {
                arrived = done == null;
                if (arrived)
                {
                    break;
                }
            }
            var forward = CameraForward(player);
            float error = to.LengthSquared() < 1e-4f ? 0f : SignedYaw(forward, to);
            bool facing = MathF.Abs(error) < 50f;
            if (withPad)
            {
                var way = Vector3.Normalize(to);
                var push = new Vector2(Vector3.Dot(way, new Vector3(forward.Z, 0f, -forward.X)), Vector3.Dot(way, forward));
                if (stick == Vector2.Zero || MathF.Abs(MathF.Atan2(push.X, push.Y) - MathF.Atan2(stick.X, stick.Y)) > 0.05f)
                {
                    // A thumb's push, to 1/64 of the stick's travel.
                    stick = new Vector2(MathF.Round(push.X * 64f) / 64f, MathF.Round(push.Y * 64f) / 64f);
                }
                Hold(Key.PadRun, run);
                facing = true;
            }
            else
            {
                lookX = MathF.Abs(error) < 4f ? 0f : Math.Clamp(error * 0.25f / DegreesPerLook, -2f, 2f);
                Hold(Key.W, facing);
                Hold(Key.LeftShift, run && facing);
            }
            Step();

            if (Vector3.Distance(player.Transform.Position, lastPlace) > 1f)
            {
                lastPlace = player.Transform.Position;
                sinceMoved = 0;
            }
            else if (facing && ++sinceMoved > 90)
            {
                say($"bot: stuck at {Fmt(player.Transform.Position)} on the way to {Fmt(goal)}, stepping aside");
                Unstick(sidestep);
                sidestep = -sidestep;
                sinceMoved = 0;
                lastPlace = Player?.Transform.Position ?? lastPlace;
            }
        }
        lookX = 0f;
        stick = Vector2.Zero;
        Hold(Key.W, false);
        Hold(Key.LeftShift, false);
        Hold(Key.PadRun, false);
        Step();
        pad = false;
        if (!arrived)
        {
            say($"bot: never got to {Fmt(goal)}: at {Fmt(Player?.Transform.Position ?? default)} in {Scene}");
        }
        return arrived;
    }

    /// <summary>Whether the player sits in a vehicle, driving it.</summary>
    public bool Seated => Player?.GetComponent<DriveVehicle>() is { } d && (d.playerCarStatus == DriveVehicle.Sit || d.playerBikeStatus == DriveVehicle.BikeSit);

    /// <summary>Whether the get-in prompt is up (a vehicle the player may take is at hand).</summary>
    public bool CanBoard => ControlSettings.Active(Runtime)?.getInButton is { } b && b.ActiveInHierarchy;

    /// <summary>
    /// Drives the seated vehicle to a point: steers with the left and right keys when the nose is off the
    /// line by more than a few degrees, holds the throttle below a speed (less in a turn), brakes for a
    /// sharp one. Stuck against something, it backs off turning the other way and tries again.
    /// </summary>
    public bool DriveTo(Vector3 goal, float reach, float topSpeed, float seconds = 90f) => DriveAlong(Player!.Transform.Position, goal, reach, topSpeed, seconds);

    /// <summary>The same along the line from one point to another, aiming a little ahead on it, so the vehicle keeps to its lane.</summary>
    public bool DriveAlong(Vector3 from, Vector3 goal, float reach, float topSpeed, float seconds = 90f)
    {
        var line = (goal - from) with { Y = 0 };
        float length = line.Length();
        var along = length > 1e-3f ? line / length : Vector3.UnitZ;
        // Held up on the line (a car stopped ahead), it backs off and passes on the left, then on the right.
        var side = new Vector3(along.Z, 0f, -along.X);
        float offset = 0f;
        var last = Player!.Transform.Position;
        int stuck = 0;
        for (float t = 0; t < seconds; t += FrameTime)
        {
            var player = Player!;
            var p = player.Transform.Position;
            var to = (goal - p) with { Y = 0 };
            if (to.Length() < reach)
            {
                Coast();
                return true;
            }
            float speed = Vector3.Distance(p, last) / FrameTime;
            last = p;
            float s = Math.Clamp(Vector3.Dot((p - from) with { Y = 0 }, along) + 12f, 0f, length);
            var aim = (from + along * s + side * offset - p) with { Y = 0 };
            var ahead = player.Transform.Forward with { Y = 0 };
            float error = SignedYaw(ahead.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(ahead), aim);
            Hold(Key.D, error > 4f);
            Hold(Key.A, error < -4f);
            float limit = MathF.Abs(error) > 30f ? MathF.Min(topSpeed, 6f) : MathF.Min(topSpeed, 3f + to.Length() * 0.6f);
            Hold(Key.W, speed < limit);
            Hold(Key.S, speed > limit + 3f);
            Step();
            if (speed < 0.3f && ++stuck > 45)
            {
                say($"bot: the vehicle is stuck at {Fmt(p)} on the way to {Fmt(goal)}, backing off");
                Hold(Key.W, false);
                Hold(Key.S);
                Hold(error > 0 ? Key.D : Key.A, false);
                Hold(error > 0 ? Key.A : Key.D);
                Wait(0.8f);
                Coast();
                stuck = 0;
                offset = offset < 0f ? 4f : -4f;
            }
            else if (speed >= 0.3f)
            {
                stuck = 0;
            }
        }
        Coast();
        say($"bot: never drove to {Fmt(goal)}: at {Fmt(Player?.Transform.Position ?? default)}");
        return false;
    }

    private void Coast()
    {
        Hold(Key.W, false);
        Hold(Key.S, false);
        Hold(Key.A, false);
        Hold(Key.D, false);
    }

    /// <summary>Runs through the points in turn.</summary>
    public bool RunThrough(Vector3[] points, float reach)
    {
        foreach (var p in points)
        {
            if (!RunTo(p, reach))
            {
                return false;
            }
        }
        return true;
    }

    private void Unstick(int side)
    {
        lookX = 0f;
        stick = Vector2.Zero;
        Hold(Key.W, false);
        Hold(Key.LeftShift, false);
        Hold(Key.S);
        Wait(0.4f);
        Hold(Key.S, false);
        var aside = side > 0 ? Key.D : Key.A;
        Hold(aside);
        Wait(0.6f);
        Hold(aside, false);
    }

    /// <summary>Where the player's camera looks, level.</summary>
    private static Vector3 CameraForward(SceneObject player)
    {
        var cam = player.GetComponent<ThirdPersonUserControl>()?.cam;
        var f = cam?.Forward ?? player.Transform.Forward;
        f.Y = 0f;
        return f.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(f);
    }

    /// <summary>Degrees to turn (positive: to the right, as the look axis turns) from one level direction to another.</summary>
    private static float SignedYaw(Vector3 from, Vector3 to)
    {
        float a = MathF.Atan2(from.X, from.Z);
        float b = MathF.Atan2(to.X, to.Z);
        float d = (b - a) * 180f / MathF.PI;
        while (d > 180f)
        {
            d -= 360f;
        }
        while (d < -180f)
        {
            d += 360f;
        }
        return d;
    }

    public static string Fmt(Vector3 p) => FormattableString.Invariant($"({p.X:0.0}, {p.Y:0.0}, {p.Z:0.0})");
}
