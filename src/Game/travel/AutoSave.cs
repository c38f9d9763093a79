using System.Globalization;
using System.Numerics;
using Mirelo.Engine;
using Mirelo.Packages.Character;
using Mirelo.Packages.Horse;

namespace Mirelo.Game;

/// <summary>
/// Where the player stands, for resuming: a play scene's recorder writes it through the position keeper every
/// two minutes of play, when the player leaves for the menu and when the game closes. After a resume it makes
/// sure the spot is still one to stand on (not inside something, not under water, not a vehicle's seat with no
/// vehicle), else it finds the nearest one that is.
/// </summary>
public sealed class AutoSave : Component
{
    /// <summary>Seconds of play between two saves.</summary>
    public const float Interval = 120f;

    /// <summary>The player's body, as the motor moves it.</summary>
    public Transform? player;

    /// <summary>The player's walking motor: held still until the resume's check is done, and its ground.</summary>
    public ThirdPersonCharacter? motor;

    /// <summary>The scene's ledger, for the statistics' money and missions.</summary>
    public MoneySave? ledger;

    /// <summary>The player's horse riding, for the statistics' distance ridden.</summary>
    public HorseRider? rider;

    /// <summary>The scene a resume starts in, as the save names it ("ToIsland1", "City", "ToHome1").</summary>
    public string scene = "";

    /// <summary>Ground lower than this is under water; none where there is no sea.</summary>
    public float waterLevel = float.NegativeInfinity;

    /// <summary>In the home: the heading the house door records, so leaving after a resume comes out at the door.</summary>
    public float? homeDoorHeading;

    /// <summary>How far the search for a safe place reaches, in metres.</summary>
    public float searchRadius = 40f;

    private const float Ring = 1.5f;
    private const int Directions = 16;
    private const float HoldAtMost = 4f;

    private readonly List<Collider> overlaps = new();
    private float sinceSave;
    private bool checking;
    private int checkFrames;
    private float checkSince;
    private Vector3 spawn;

    /// <summary>Seconds of play since the last save (tests).</summary>
    internal float SinceSave => sinceSave;

    /// <summary>Whether a resume's spot is still being checked, the player held meanwhile.</summary>
    public bool Checking => checking;

    protected override void OnCreated()
    {
        if (player != null)
        {
            spawn = player.Position;
        }
    }

    protected override void OnSceneStart()
    {
        var keeper = Travel.Keeper;
        if (keeper == null || player == null)
        {
            return;
        }
        keeper.recorder = this;
        keeper.PrepareWriters();
        // The riding is added to the player after the scene's travel things are placed.
        rider ??= player.SceneObject.GetComponent<HorseRider>();
        if (keeper.resumeIn == scene && Runtime.Scenes.ActiveName == scene)
        {
            keeper.resumeIn = null;
            checking = true;
            checkFrames = 0;
            checkSince = Time.UnscaledTime;
            if (motor != null)
            {
                motor.Enabled = false;
            }
        }
    }

    protected override void OnDestroyed()
    {
        var keeper = Travel.Keeper;
        if (keeper != null && keeper.recorder == this)
        {
            keeper.recorder = null;
        }
    }

    protected override void OnFrame()
    {
        if (checking)
        {
            // Two frames bring in the colliders round the spot; a city district that the spot's streaming
            // volume asked for lands a few frames later still.
            checkFrames++;
            if (checkFrames >= 2 && (!Runtime.Scenes.BackgroundBusy || Time.UnscaledTime - checkSince > HoldAtMost))
            {
                FinishResume();
            }
            return;
        }
        sinceSave += Time.DeltaTime;
        if (sinceSave >= Interval && !LossPanel.IsUp(Runtime))
        {
            SaveNow(null);
        }
    }

    /// <summary>Writes where the player stands now, off the main thread, and starts the two minutes again;
    /// with a reason ("quit") the place is logged too.</summary>
    public void SaveNow(string? why)
    {
        var keeper = Travel.Keeper;
        if (keeper == null || player == null || checking)
        {
            return;
        }
        sinceSave = 0f;
        keeper.SaveAt(player.Position, Travel.Heading(player), scene, why);
    }

    private void FinishResume()
    {
        checking = false;
        var at = player!.Position;
        if (FindSafe(at, out var safe))
        {
            if (Vector3.DistanceSquared(safe, at) > 0.01f)
            {
                Log.Info(Place($"SaveSystem: the saved place ({at.X:0.00}, {at.Y:0.00}, {at.Z:0.00}) is not safe to stand on; moved to", safe));
                Put(safe);
            }
        }
        else
        {
            Log.Error(Place($"SaveSystem: nothing safe to stand on within {searchRadius:0} m of ({at.X:0.00}, {at.Y:0.00}, {at.Z:0.00}); back at the spawn", spawn));
            Put(spawn);
        }
        if (motor != null)
        {
            motor.Enabled = true;
        }
        var p = player.Position;
        Log.Info(Place($"SaveSystem: resumed in {scene} at", p) + string.Create(CultureInfo.InvariantCulture, $", heading {Travel.Heading(player):0.0}"));

        // What is left pending must be what travel would have left: nothing on the island, the house door in the home.
        var keeper = Travel.Keeper;
        if (keeper == null)
        {
            return;
        }
        if (homeDoorHeading is float door)
        {
            keeper.setLevel("ToHome1");
            keeper.setPos(p);
            keeper.setRot(door);
            keeper.setSaved(true);
        }
        else if (scene != "City")
        {
            keeper.setSaved(false);
        }
    }

    private void Put(Vector3 at)
    {
        if (motor != null)
        {
            motor.Teleport(at);
        }
        else
        {
            player!.Position = at;
        }
    }

    /// <summary>The spot itself if it is safe (brought down to its ground), else the nearest safe one on rings round it.</summary>
    internal bool FindSafe(Vector3 at, out Vector3 safe)
    {
        if (IsSafe(at.X, at.Z, at.Y, out safe))
        {
            return true;
        }
        for (float r = Ring; r <= searchRadius + 1e-3f; r += Ring)
        {
            for (int k = 0; k < Directions; k++)
            {
                float a = k * (MathF.Tau / Directions);
                if (IsSafe(at.X + MathF.Cos(a) * r, at.Z + MathF.Sin(a) * r, at.Y, out safe))
                {
                    return true;
                }
            }
        }
        safe = at;
        return false;
    }

    /// <summary>Ground (the terrain or a floor) under the spot, not under water, with room for the body above it.</summary>
    private bool IsSafe(float x, float z, float nearY, out Vector3 spot)
    {
        spot = new Vector3(x, nearY, z);
        float ground = float.NegativeInfinity;
        if (motor?.terrain is { } field)
        {
            ground = field.SampleHeight(x, z);
        }
        else if (motor?.groundHeight is { } height)
        {
            ground = height(x, z);
        }
        // A floor: the first solid surface below a point a little over the head (a seat's height included).
        // From under the sea, look from above its surface, so a pier or a deck counts.
        var from = new Vector3(x, MathF.Max(nearY, waterLevel) + 2.5f, z);
        for (int i = 0; i < 4 && Runtime.Physics.Raycast(from, -Vector3.UnitY, out var hit, 60f, LayerMask.Everything, hitTriggers: false); i++)
        {
            if (!IsPlayers(hit.Collider))
            {
                ground = MathF.Max(ground, hit.Point.Y);
                break;
            }
            from = hit.Point - new Vector3(0f, 0.01f, 0f);
        }
        if (!float.IsFinite(ground) || ground < waterLevel)
        {
            return false;
        }
        spot = new Vector3(x, ground, z);
        return Clear(new Vector3(x, ground + 0.65f, z)) && Clear(new Vector3(x, ground + 1.4f, z));
    }

    private bool Clear(Vector3 center)
    {
        overlaps.Clear();
        Runtime.Physics.OverlapSphere(center, 0.3f, overlaps, LayerMask.Everything);
        foreach (var c in overlaps)
        {
            if (!IsPlayers(c))
            {
                return false;
            }
        }
        return true;
    }

    private bool IsPlayers(Collider c) => player != null && c.Transform.Root == player.Root;

    private static string Place(string head, Vector3 p) =>
        string.Create(CultureInfo.InvariantCulture, $"{head} ({p.X:0.00}, {p.Y:0.00}, {p.Z:0.00})");
}
