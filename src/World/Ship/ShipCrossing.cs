using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Mirelo.Engine;
using Mirelo.Game;

namespace Mirelo.World;

/// <summary>
/// On the ship's travel volumes: the player going aboard marks the next way into the city as a crossing,
/// so the scene between shows the voyage instead of the plain loading screen.
/// </summary>
public sealed class SetSail : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Target"))
        {
            ShipCrossing.Mark(Runtime);
        }
    }
}

/// <summary>
/// The crossing from the island to the city: the ship under sail leaves the island behind and the city's
/// skyline comes up ahead, for as long as the city takes to load and never less than <see cref="MinimumSeconds"/>.
/// The menu's Play and the home's door reach the city the plain way.
/// </summary>
public static class ShipCrossing
{
    public const float MinimumSeconds = 5f;

    private static readonly ConditionalWeakTable<Runtime, StrongBox<bool>> marked = new();

    public static void Mark(Runtime runtime) => marked.GetOrCreateValue(runtime).Value = true;

    /// <summary>Builds the crossing if the ship sent the player (and clears the mark); false for the plain loading screen.</summary>
    public static bool Build(Scene s)
    {
        if (!marked.TryGetValue(s.Runtime, out var box) || !box.Value)
        {
            return false;
        }
        box.Value = false;
        var look = Looks.Island();
        look.FogStart = 180f;
        look.FogEnd = 900f;
        s.Look = look;
        WorldKit.Sea(s, 3000f, 0.3f);

        var ship = s.CreateObject("Ship under sail");
        ship.Add(new MeshRenderer { Mesh = SailingShip.Value });
        ship.CreateChild("Wake").Add(new MeshRenderer { Mesh = Wake.Value, CastShadows = false });
        // Buoys along the way go past the ship, so the sea reads as crossed, not as a still picture.
        var marks = s.CreateObject("Channel buoys");
        for (int i = 0; i < 14; i++)
        {
            var buoy = marks.CreateChild("Buoy " + i, new Vector3(i % 2 == 0 ? 16f : -19f, 0f, 12f + i * 26f));
            buoy.Add(new MeshRenderer { Mesh = i % 2 == 0 ? RedBuoy.Value : GreenBuoy.Value });
        }
        var island = s.CreateObject("Island astern");
        island.Transform.Position = new Vector3(-40f, 0f, -330f);
        island.Add(new MeshRenderer { Mesh = IslandSilhouette.Value, CastShadows = false });
        var city = s.CreateObject("City ahead");
        city.Transform.Position = new Vector3(60f, 0f, 760f);
        city.Add(new MeshRenderer { Mesh = Skyline.Value, CastShadows = false });

        var cam = s.CreateObject("Crossing camera");
        cam.Add(new Camera { FieldOfView = 55f, NearClip = 0.3f, FarClipPlane = 1500f });

        var canvas = s.CreateObject("Crossing canvas");
        canvas.Add(new Canvas());
        canvas.CreateChild("Caption").Add(new TextLabel
        {
            Anchor = Anchor.Bottom,
            Offset = new Vector2(0f, 90f),
            Size = new Vector2(1200f, 70f),
            Text = "Sailing to the city…",
            FontSize = 48,
            Color = new Rgba(1f, 0.95f, 0.8f),
        });
        s.CreateObject("Voyage").Add(new Voyage { ship = ship.Transform, camera = cam.Transform, skyline = city.Transform });
        return true;
    }

    /// <summary>Sails the ship and moves the camera alongside; starts the city's load and lets it in once the voyage has been seen.</summary>
    public sealed class Voyage : Component
    {
        public Transform? ship;
        public Transform? camera;
        public Transform? skyline;
        public string next = "City";
        public SceneLoad? load;
        public float elapsed;

        protected override void OnSceneStart()
        {
            load = Runtime.Scenes.LoadAsync(next, false);
            if (load != null)
            {
                load.AllowActivation = false;
            }
            Place();
        }

        protected override void OnFrame()
        {
            elapsed += Time.DeltaTime;
            Place();
            if (load != null && elapsed >= MinimumSeconds)
            {
                load.AllowActivation = true;
            }
        }

        private void Place()
        {
            float t = elapsed;
            var at = new Vector3(0f, 0f, 10f * t);
            if (ship != null)
            {
                // A gentle roll and pitch on the swell.
                ship.SetPositionAndRotation(at + new Vector3(0f, 0.15f * MathF.Sin(t * 1.3f), 0f),
                    Mathx.Euler(1.5f * MathF.Sin(t * 0.9f), 0f, 3f * MathF.Sin(t * 1.1f)));
            }
            if (camera != null)
            {
                // From off the starboard bow looking back along her, the island astern, swinging out to her beam
                // and on round to look ahead to the city.
                float a = (40f + 14f * t) * Mathx.Deg2Rad;
                var eye = at + new Vector3(MathF.Sin(a) * 24f, 6.5f, MathF.Cos(a) * 24f);
                var aim = at + new Vector3(0f, 3.5f, -12f + 5f * t);
                camera.SetPositionAndRotation(eye, Mathx.LookRotation(aim - eye));
            }
            if (skyline != null)
            {
                // The skyline rises over the horizon as the ship nears it.
                skyline.LocalScale = new Vector3(1f, Math.Clamp(0.25f + t * 0.15f, 0f, 1f), 1f);
            }
        }
    }

    private static readonly Lazy<Mesh> SailingShip = new(() =>
    {
        var wood = Palette.Plank;
        var dark = Palette.PlankDark;
        var sail = Rgba.Hex(0xF4EEDF);
        var b = new MeshBuilder()
            .AddBox(new Vector3(0f, 0.6f, 0f), new Vector3(3.6f, 1.6f, 11f), dark)
            .AddBox(new Vector3(0f, 1.45f, 0f), new Vector3(3.8f, 0.2f, 11.2f), wood)
            .AddCylinder(new Vector3(0f, -0.2f, 5.5f), 1.8f, 0.2f, 1.8f, dark, 6)
            .AddBox(new Vector3(0f, 2.1f, -4.4f), new Vector3(3.2f, 1.2f, 2.2f), wood)
            .AddCylinder(new Vector3(0f, 1.5f, 1.2f), 0.14f, 0.1f, 10f, dark, 6)
            .AddCylinder(new Vector3(0f, 1.5f, -2.6f), 0.12f, 0.09f, 8f, dark, 6)
            .AddBox(new Vector3(0f, 7f, 1.3f), new Vector3(5.4f, 4.6f, 0.12f), sail)
            .AddBox(new Vector3(0f, 5.6f, -2.5f), new Vector3(4.2f, 3.6f, 0.12f), sail)
            .AddBox(new Vector3(0f, 9.5f, 1.3f), new Vector3(5.8f, 0.14f, 0.14f), dark)
            .AddBox(new Vector3(0f, 7.5f, -2.5f), new Vector3(4.6f, 0.14f, 0.14f), dark)
            .AddBox(new Vector3(0f, 11.2f, 1.2f), new Vector3(0.05f, 0.6f, 1f), Rgba.Hex(0xC0392B));
        return b.ToMesh("ship under sail");
    });

    /// <summary>Foam at the bow and a widening wake astern, just over the water.</summary>
    private static readonly Lazy<Mesh> Wake = new(() =>
    {
        var foam = Rgba.Hex(0xF2F7FA);
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0f, 0.06f, 6.4f), new Vector3(2.6f, 0.05f, 0.8f), foam);
        for (int k = 0; k < 7; k++)
        {
            float z = -6.2f - k * 2.4f;
            float w = 1.2f + k * 0.9f;
            foreach (float side in new[] { -1f, 1f })
            {
                b.AddBox(new Vector3(side * w, 0.05f, z), new Vector3(0.5f + k * 0.12f, 0.04f, 1.6f), foam);
            }
            b.AddBox(new Vector3(0f, 0.04f, z), new Vector3(0.9f, 0.03f, 1.2f), foam.Scale(0.92f));
        }
        return b.ToMesh("wake");
    });

    private static Mesh Buoy(Rgba color) => new MeshBuilder()
        .AddCylinder(new Vector3(0f, -0.2f, 0f), 0.55f, 0.45f, 1.2f, color, 8)
        .AddCylinder(new Vector3(0f, 1f, 0f), 0.12f, 0.12f, 1.4f, Palette.ConcreteDark, 6)
        .AddBox(new Vector3(0f, 2.5f, 0f), new Vector3(0.5f, 0.5f, 0.5f), color)
        .ToMesh("buoy");

    private static readonly Lazy<Mesh> RedBuoy = new(() => Buoy(Rgba.Hex(0xC0392B)));

    private static readonly Lazy<Mesh> GreenBuoy = new(() => Buoy(Rgba.Hex(0x2E8B57)));

    private static readonly Lazy<Mesh> IslandSilhouette = new(() => new MeshBuilder()
        .AddCylinder(new Vector3(0f, -2f, 0f), 150f, 60f, 28f, Palette.Grass.Scale(0.75f), 14)
        .AddCylinder(new Vector3(-30f, 20f, 10f), 60f, 6f, 45f, Palette.Grass.Scale(0.6f), 10)
        .AddCylinder(new Vector3(0f, -3f, 0f), 165f, 150f, 3.5f, Rgba.Hex(0xE3D2A1), 14)
        .ToMesh("island silhouette"));

    private static readonly Lazy<Mesh> Skyline = new(() =>
    {
        var b = new MeshBuilder();
        var random = new Random(5);
        for (int i = 0; i < 34; i++)
        {
            float x = -240f + i * 14f + (float)random.NextDouble() * 6f;
            float h = 18f + (float)random.NextDouble() * 55f * (1f - MathF.Abs(i - 17) / 24f);
            var c = Palette.Facades[i % Palette.Facades.Length].Scale(0.85f);
            b.AddBox(new Vector3(x, h / 2, (float)random.NextDouble() * 30f), new Vector3(11f, h, 11f), c);
        }
        b.AddBox(new Vector3(0f, 1f, -10f), new Vector3(520f, 2f, 30f), Palette.ConcreteDark);
        return b.ToMesh("city skyline");
    });
}

/// <summary>
/// The moment after the ship is built: it sails in from along the coast and swings alongside the dock, while the
/// walking view turns toward it and a line says so. The real ship (volumes, rails, gangway) stands at its berth
/// all the while, unseen; a copy of its look does the sailing and goes when it is in.
/// </summary>
public sealed class ShipArrival : Component
{
    public SceneObject? ship;
    public OrbitFollowCamera? view;
    public SceneObject? caption;
    public float seconds = 6f;

    /// <summary>Where the ship comes from, from its berth.</summary>
    public Vector3 from = new(70f, 0f, -25f);

    public float elapsed = -1f;

    private readonly List<MeshRenderer> hidden = new();
    private Transform? copy;
    private bool wasShown;
    private int frames;

    /// <summary>The ship is sailing in.</summary>
    public bool Arriving => copy != null;

    protected override void OnFrame()
    {
        var s = ship;
        if (s == null || s.IsDestroyed)
        {
            return;
        }
        bool shown = s.ActiveInHierarchy;
        // The first frames only learn whether the scene started with the ship built.
        if (frames < 2)
        {
            frames++;
            wasShown = shown;
            return;
        }
        if (shown && !wasShown)
        {
            Begin(s);
        }
        wasShown = shown;
        if (copy == null)
        {
            return;
        }
        elapsed += Time.DeltaTime;
        float t = Math.Clamp(elapsed / seconds, 0f, 1f);
        Place(s.Transform, t);
        if (t >= 1f)
        {
            End();
        }
    }

    private void Begin(SceneObject s)
    {
        hidden.Clear();
        var c = Runtime.Scenes.Active!.CreateObject("Arriving ship").Transform;
        Borrow(s, c);
        var rails = s.Transform.Find("Ship rails");
        if (rails != null)
        {
            Borrow(rails.SceneObject, c);
        }
        // The gangway is run out once the ship is in.
        if (s.Transform.Find("Gangway")?.SceneObject.GetComponent<MeshRenderer>() is { Enabled: true } plank)
        {
            plank.Enabled = false;
            hidden.Add(plank);
        }
        copy = c;
        elapsed = 0f;
        Place(s.Transform, 0f);
        caption?.SetActive(true);
        if (view != null && !view.SceneObject.IsDestroyed)
        {
            // Turn the walking view to look out over the berth toward where the ship comes from.
            var eye = view.Transform.Position;
            var look = s.Transform.Position + from * 0.35f - eye;
            view.LookAlong(MathF.Atan2(look.X, look.Z) * Mathx.Rad2Deg, 6f);
        }
    }

    /// <summary>The copy draws what the renderer drew, at the same place on the ship; the real one waits unseen.</summary>
    private void Borrow(SceneObject o, Transform to)
    {
        var r = o.GetComponent<MeshRenderer>();
        if (r == null || !r.Enabled)
        {
            return;
        }
        var part = to.SceneObject.CreateChild(o.Name, o == ship ? Vector3.Zero : o.Transform.LocalPosition);
        part.Add(new MeshRenderer { Mesh = r.Mesh, DrawDistance = 0f });
        r.Enabled = false;
        hidden.Add(r);
    }

    private void Place(Transform berth, float t)
    {
        if (copy == null)
        {
            return;
        }
        // Fast at first and easing in; the bow swings from the way it came round to its berth's heading.
        float p = 1f - (1f - t) * (1f - t);
        var start = berth.Position + from;
        var at = Vector3.Lerp(start, berth.Position, p);
        float came = MathF.Atan2(-from.X, -from.Z) * Mathx.Rad2Deg;
        float end = berth.EulerAngles.Y;
        float swing = Math.Clamp((t - 0.45f) / 0.55f, 0f, 1f);
        swing = swing * swing * (3f - 2f * swing);
        float heading = came + Mathx.DeltaAngle(came, end) * swing;
        float sea = (1f - t) * 2.5f;
        copy.SetPositionAndRotation(at + new Vector3(0f, 0.12f * MathF.Sin(elapsed * 1.4f), 0f),
            Mathx.Euler(sea * 0.4f * MathF.Sin(elapsed * 0.9f), heading, sea * MathF.Sin(elapsed * 1.2f) - 2f * swing * (1f - swing)));
    }

    private void End()
    {
        foreach (var r in hidden)
        {
            if (Alive(r))
            {
                r.Enabled = true;
            }
        }
        hidden.Clear();
        if (copy != null)
        {
            Destroy(copy.SceneObject);
            copy = null;
        }
        caption?.SetActive(false);
    }
}
