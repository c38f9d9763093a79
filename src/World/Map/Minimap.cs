using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Packages.Vehicles;

namespace Mirelo.World;

/// <summary>
/// The corner map, turning with the camera so ahead is up, the player at its centre, with the things
/// worth walking to marked on it and the next goal of the route pinned to its edge when out of view; and
/// the full map on the map key, north up, with a legend and zoom. The picture is painted once per scene
/// (streamed parts added as they arrive), on a worker where the scenes make ahead on workers, so the
/// frame a scene lands in doesn't wait for it; a frame only places markers on it.
/// </summary>
public sealed class Minimap : Component
{
    public Transform? player;
    public Transform? cam;
    public ObjectiveTracker? tracker;

    /// <summary>The controls card: one panel at a time, so the full map and the card close each other.</summary>
    public ControlsOverlay? controls;

    /// <summary>The ledger object, for the markers that depend on progress.</summary>
    public SceneObject? obj;

    /// <summary>The screen's markers, covered while the full map is open.</summary>
    public ScreenMarkers? screenMarkers;

    /// <summary>Fixed bounds of the map (x0, z0, x1, z1); the scene's own extent if not set.</summary>
    public Vector4 bounds;

    /// <summary>Metres from the centre to the corner map's edge.</summary>
    public float viewRadius = 110f;

    /// <summary>Reference pixels: left, top and side of the corner map.</summary>
    public Vector3 placement = new(24f, 480f, 300f);

    private const float TouchShrink = 0.68f;

    private static readonly Dictionary<string, MapPicture> Pictures = new();

    private MapPicture? picture;
    private readonly List<MapMarker> markers = new();
    private int loadedCount = -1;
    private float nextGoal;
    private int goal = -1;
    private float zoom = 1f;
    private float stylesScale = -1f;

    private readonly GuiStyle frame = new() { Background = HudPalette.Plate.WithAlpha(0.85f) };
    private readonly GuiStyle playerDot = new() { Background = Rgba.White };
    private readonly GuiStyle beyond = new();
    private readonly GuiStyle playerNose = new() { Background = new Rgba(1f, 0.3f, 0.25f) };
    // A dark rim keeps a marker's shape readable on any ground.
    private static readonly Rgba MarkerOutline = new(0.02f, 0.03f, 0.05f, 0.9f);

    private readonly GuiStyle goalRing = new() { Background = GoalMarker.Color };
    private readonly GuiStyle dim = new() { Background = HudPalette.Dim.WithAlpha(0.82f) };
    private readonly GuiStyle title = new() { Alignment = TextAnchor.MiddleLeft, TextColor = Rgba.White, Bold = true };
    private readonly GuiStyle legend = new() { Alignment = TextAnchor.MiddleLeft, TextColor = Rgba.White };
    private readonly GuiStyle north = new() { Alignment = TextAnchor.MiddleCenter, TextColor = Rgba.White, Bold = true };

    public bool FullMapOpen { get; private set; }

    public MapPicture? Picture => picture;

    /// <summary>The marker of the route's next goal, or null.</summary>
    public MapMarker? Goal => goal >= 0 && goal < markers.Count ? markers[goal] : null;

    public IReadOnlyList<MapMarker> Markers => markers;

    protected override void OnSceneStart()
    {
        var scene = SceneObject.Scene;
        if (!Pictures.TryGetValue(scene.Name, out picture))
        {
            var (x0, z0, x1, z1) = bounds != Vector4.Zero ? (bounds.X, bounds.Y, bounds.Z, bounds.W) : MapPicture.Extent(scene);
            picture = new MapPicture(x0, z0, x1, z1);
            Pictures[scene.Name] = picture;
        }
        HoldTracker(true);
        Refresh();
    }

    // The tracker's card is drawn with the map (and hidden under the full map) while the map is on.
    protected override void OnEnabled() => HoldTracker(picture != null);

    protected override void OnDisabled() => HoldTracker(false);

    private void HoldTracker(bool hold)
    {
        if (tracker != null)
        {
            tracker.drawnByMap = hold && player != null;
        }
    }

    /// <summary>Paints scenes streamed in since the last look and finds their markers again.</summary>
    private void Refresh()
    {
        var loaded = Runtime.Scenes.Loaded;
        loadedCount = loaded.Count;
        for (int i = 0; i < loaded.Count; i++)
        {
            var s = loaded[i];
            if (s.IsLoaded && s != Runtime.Scenes.Survivors && !picture!.HasPainted(s.Name))
            {
                if (Runtime.Scenes.MakeAheadOnWorkers)
                {
                    picture.PaintAhead(s);
                }
                else
                {
                    picture.Paint(s);
                }
            }
        }
        markers.Clear();
        MapMarkers.Collect(Runtime, markers);
        goal = -1;
        nextGoal = 0f;
    }

    protected override void OnFrame()
    {
        if (picture == null)
        {
            return;
        }
        if (Runtime.Scenes.Loaded.Count != loadedCount)
        {
            Refresh();
        }
        picture.Land();
        if (Input.GetActionDown(GameAction.Map) || (FullMapOpen && Input.GetRawKeyDown(Key.PadBack)))
        {
            // The zoom is kept between openings: a player who zoomed in wants it there next time.
            FullMapOpen = !FullMapOpen;
            if (FullMapOpen)
            {
                controls?.Hide();
            }
        }
        else if (FullMapOpen && controls != null && controls.Visible)
        {
            FullMapOpen = false;
        }
        if (FullMapOpen)
        {
            float wheel = Input.GetAxis("Mouse ScrollWheel");
            if (Input.GetRawKey(Key.Z) || Input.GetRawKey(Key.PadUp))
            {
                wheel += Time.UnscaledDeltaTime;
            }
            if (Input.GetRawKey(Key.X) || Input.GetRawKey(Key.PadDown))
            {
                wheel -= Time.UnscaledDeltaTime;
            }
            zoom = Math.Clamp(zoom * MathF.Exp(wheel * 2f), 1f, 6f);
        }
        if (screenMarkers != null)
        {
            screenMarkers.covered = FullMapOpen;
        }
        if (Time.UnscaledTime >= nextGoal)
        {
            // The goal changes slowly; a few looks a second are plenty.
            nextGoal = Time.UnscaledTime + 0.25f;
            goal = FindGoal();
        }
    }

    internal MoneySave? Ledger => SceneObject.Alive(obj) ? obj!.GetComponent<MoneySave>() : null;

    /// <summary>The nearest shown marker that serves the tracker's stage.</summary>
    private int FindGoal()
    {
        if (tracker == null || player == null)
        {
            return -1;
        }
        var m = Ledger;
        // What holds the card in place of the route (the way back to a failed mission) leads the map too.
        if (tracker.Override?.Goal is { } over)
        {
            for (int i = 0; i < markers.Count; i++)
            {
                if (markers[i].Object == over && MapMarkers.IsShown(markers[i], m))
                {
                    return i;
                }
            }
        }
        var stage = tracker.Stage;
        var at = player.Position;
        int best = -1;
        float bestD = float.MaxValue;
        for (int i = 0; i < markers.Count; i++)
        {
            var mk = markers[i];
            bool wanted = stage switch
            {
                ObjectiveStage.CollectMaterials => mk.Kind == MapMarkers.Pickup && mk.Source is TouchPickup p && m != null
                    && (p.Kind == PickupAmount.Wood ? m.Wood < BuildShip.WoodPrice : m.Stone < BuildShip.StonePrice),
                ObjectiveStage.BuildShip => mk.Source is BuildShip,
                ObjectiveStage.BoardShip => mk.Source is IslandorCity,
                _ => mk.Kind is MapMarkers.Mission or MapMarkers.StationForSale or MapMarkers.Home or MapMarkers.Checkpoint,
            };
            if (!wanted || !MapMarkers.IsShown(mk, m))
            {
                continue;
            }
            float d = Vector3.DistanceSquared(mk.Position, at);
            // A running mission's checkpoint comes before anything else.
            if (mk.Kind == MapMarkers.Checkpoint)
            {
                d = -1f;
            }
            if (d < bestD)
            {
                bestD = d;
                best = i;
            }
        }
        return best;
    }

    /// <summary>Where the camera looks, as a compass heading in degrees (0 north, 90 east).</summary>
    private float ViewHeading()
    {
        var t = cam ?? player;
        if (t == null)
        {
            return 0f;
        }
        var f = t.Forward;
        return MathF.Atan2(f.X, f.Z) * Mathx.Rad2Deg;
    }

    private float PlayerHeading()
    {
        if (player == null)
        {
            return 0f;
        }
        var f = player.Forward;
        return MathF.Atan2(f.X, f.Z) * Mathx.Rad2Deg;
    }

    protected override void OnGui()
    {
        if (picture == null || player == null || Time.TimeScale == 0f || Input.GameInputBlocked || LossPanel.IsUp(Runtime)
            || (controls != null && controls.Visible))
        {
            return;
        }
        float s = Runtime.Ui.Scale;
        if (s != stylesScale)
        {
            stylesScale = s;
            title.FontSize = (int)(44 * s);
            legend.FontSize = (int)(24 * s);
            north.FontSize = (int)(26 * s);
        }
        if (FullMapOpen)
        {
            DrawFull(s);
        }
        else
        {
            DrawCorner(s);
        }
    }

    private void DrawCorner(float s)
    {
        var gui = Runtime.Gui;
        // With on-screen sticks the map ends above the move stick instead of under it.
        bool touch = ControlSettings.Active(Runtime)?.controlMode == ControlSettings.Touch;
        float side = placement.Z * (touch ? TouchShrink : 1f) * s;
        var r = new Rect(placement.X * s, placement.Y * s + HudColumn.Below(Runtime, placement.Y * s), side, side);
        float border = 5f * s;
        // The tracker's card goes with this frame's shapes and its text last: four batches for both.
        tracker?.DrawBack();
        gui.Box(new Rect(r.X - border, r.Y - border, r.Width + 2 * border, r.Height + 2 * border), "", frame);
        float heading = ViewHeading();
        float pxPerMetre = side * 0.5f / viewRadius;
        // Until its first painting lands the frame stays empty; the markers and the player show already.
        if (picture!.Ready)
        {
            beyond.Background = picture.Beyond;
            gui.Box(r, "", beyond);
            gui.Image(r, picture.Image, picture.ToPixel(player!.Position), pxPerMetre * picture.MetresPerPixel, -heading);
        }
        var centre = new Vector2(r.X + side / 2f, r.Y + side / 2f);
        float turn = -heading * Mathx.Deg2Rad;
        DrawMarkers(gui, r, centre, pxPerMetre, turn, s, pinGoal: true);
        DrawPlayer(gui, centre, PlayerHeading() - heading, s);
        tracker?.DrawText();
    }

    private void DrawFull(float s)
    {
        var gui = Runtime.Gui;
        int sw = Runtime.Host.ScreenWidth;
        int sh = Runtime.Host.ScreenHeight;
        gui.Box(new Rect(0, 0, sw, sh), "", dim);
        float legendW = 360f * s;
        float pad = 30f * s;
        float side = MathF.Min(sw - legendW - 3 * pad, sh - 2 * pad - 60f * s);
        var r = new Rect(pad, pad + 60f * s, side, side);
        // The title heads the legend's column, clear of the amounts at the top left.
        gui.Label(new Rect(r.Right + pad, pad, legendW, 56f * s), "MAP", title);
        gui.Box(new Rect(r.X - 5f * s, r.Y - 5f * s, r.Width + 10f * s, r.Height + 10f * s), "", frame);
        var pic = picture!;
        // Zoomed out, the whole picture; zoomed in, centred on the player.
        float fit = side / MathF.Max(pic.Width, pic.Height);
        float scale = fit * zoom;
        var whole = new Vector2(pic.Width / 2f, pic.Height / 2f);
        var you = pic.ToPixel(player!.Position);
        float k = Math.Clamp((zoom - 1f) / 1.5f, 0f, 1f);
        var center = Vector2.Lerp(whole, you, k);
        if (pic.Ready)
        {
            gui.Image(r, pic.Image, center, scale);
        }
        float pxPerMetre = scale / pic.MetresPerPixel;
        // The centre of the view on the screen, and where the player stands on it.
        var screenCentre = new Vector2(r.X + side / 2f, r.Y + side / 2f);
        var playerOnScreen = screenCentre + (you - center) * scale;
        DrawMarkers(gui, r, playerOnScreen, pxPerMetre, 0f, s * 1.2f, pinGoal: true);
        if (r.Contains(playerOnScreen))
        {
            DrawPlayer(gui, playerOnScreen, PlayerHeading(), s * 1.3f);
        }
        gui.Label(new Rect(r.X + side / 2f - 20f * s, r.Y + 4f * s, 40f * s, 30f * s), "N", north);

        // The legend.
        float lx = r.Right + pad;
        float ly = r.Y;
        // Rows close up where a large interface on a short screen would push the zoom and close lines off it.
        float row = MathF.Min(40f * s, (sh - pad / 2f - ly - 178f * s) / MapMarkers.Kinds.Length);
        for (int i = 0; i < MapMarkers.Kinds.Length; i++)
        {
            var kind = MapMarkers.Kinds[i];
            float box = 22f * s;
            gui.Shape(new Rect(lx, ly + i * row + (32f * s - box) / 2f, box, box), kind.Shape, kind.Color, MarkerOutline);
            gui.Label(new Rect(lx + 36f * s, ly + i * row, legendW - 40f * s, 32f * s), kind.Legend, legend);
        }
        float gy = ly + MapMarkers.Kinds.Length * row + 10f * s;
        gui.Box(new Rect(lx, gy + 5f * s, 22f * s, 22f * s), "", goalRing);
        gui.Label(new Rect(lx + 36f * s, gy, legendW - 40f * s, 32f * s), "Next goal", legend);
        gui.Box(new Rect(lx + 4f * s, gy + 49f * s, 14f * s, 14f * s), "", playerDot);
        gui.Label(new Rect(lx + 36f * s, gy + 40f * s, legendW - 40f * s, 32f * s), "You", legend);
        gui.Label(new Rect(lx, gy + 100f * s, legendW, 32f * s), "Wheel or Z / X: zoom", legend);
        gui.Label(new Rect(lx, gy + 136f * s, legendW, 32f * s), "[M]  close", legend);
    }

    private void DrawMarkers(Gui gui, Rect r, Vector2 origin, float pxPerMetre, float turn, float s, bool pinGoal)
    {
        var ledger = Ledger;
        var at = player!.Position;
        float cos = MathF.Cos(turn);
        float sin = MathF.Sin(turn);
        DrawRoute(gui, r, origin, at, pxPerMetre, cos, sin, s);
        for (int i = 0; i < markers.Count; i++)
        {
            var mk = markers[i];
            var kind = MapMarkers.Kinds[mk.Kind];
            var p = mk.Position;
            float dx = p.X - at.X;
            float dz = p.Z - at.Z;
            if (kind.Range > 0f && dx * dx + dz * dz > kind.Range * kind.Range)
            {
                continue;
            }
            if (!MapMarkers.IsShown(mk, ledger))
            {
                continue;
            }
            // North up is screen up; the turn spins the map about the player.
            float vx = dx * pxPerMetre;
            float vy = -dz * pxPerMetre;
            var q = origin + new Vector2(vx * cos - vy * sin, vx * sin + vy * cos);
            bool isGoal = i == goal;
            float half = kind.Size * 0.5f * s;
            if (!Inside(r, q, half))
            {
                if (!(isGoal && pinGoal))
                {
                    continue;
                }
                q = PinToEdge(r, q, half + 6f * s);
            }
            if (isGoal)
            {
                float g = half + 5f * s;
                gui.Box(new Rect(q.X - g, q.Y - g, 2 * g, 2 * g), "", goalRing);
            }
            gui.Shape(new Rect(q.X - half, q.Y - half, 2 * half, 2 * half), kind.Shape, kind.Color, MarkerOutline);
        }
    }

    /// <summary>A running course's way on: from the player to the gate that is next, then on through the rest, fainter.</summary>
    private void DrawRoute(Gui gui, Rect r, Vector2 origin, Vector3 at, float pxPerMetre, float cos, float sin, float s)
    {
        if (RunningCourse() is not { } course)
        {
            return;
        }
        var list = course.CheckpointsList;
        var from = origin;
        for (int i = course.CheckpointId; i < list.Length; i++)
        {
            if (list[i] == null)
            {
                continue;
            }
            var p = list[i].Transform.Position;
            float vx = (p.X - at.X) * pxPerMetre;
            float vy = -(p.Z - at.Z) * pxPerMetre;
            var to = origin + new Vector2(vx * cos - vy * sin, vx * sin + vy * cos);
            var a = from;
            var b = to;
            if (Clip(r, ref a, ref b))
            {
                bool next = i == course.CheckpointId;
                gui.Line(a, b, (next ? 4f : 3f) * s, GoalMarker.Color.WithAlpha(next ? 0.95f : 0.5f));
            }
            from = to;
        }
    }

    /// <summary>The course whose gates are being run now, if any.</summary>
    private CheckpointController? RunningCourse()
    {
        var all = Runtime.All<CheckpointController>();
        for (int i = 0; i < all.Count; i++)
        {
            var c = (CheckpointController)all[i];
            if (c.SceneObject.ActiveInHierarchy && c.CheckpointsList.Length > 0 && c.CheckpointId < c.CheckpointsList.Length)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>Cuts the segment a–b to the rectangle (Liang–Barsky); false when none of it is inside.</summary>
    internal static bool Clip(Rect r, ref Vector2 a, ref Vector2 b)
    {
        float t0 = 0f;
        float t1 = 1f;
        var d = b - a;
        if (!Edge(-d.X, a.X - r.X, ref t0, ref t1) || !Edge(d.X, r.Right - a.X, ref t0, ref t1)
            || !Edge(-d.Y, a.Y - r.Y, ref t0, ref t1) || !Edge(d.Y, r.Bottom - a.Y, ref t0, ref t1))
        {
            return false;
        }
        var start = a;
        b = start + d * t1;
        a = start + d * t0;
        return true;

        static bool Edge(float p, float q, ref float t0, ref float t1)
        {
            if (MathF.Abs(p) < 1e-9f)
            {
                return q >= 0f;
            }
            float t = q / p;
            if (p < 0f)
            {
                if (t > t1)
                {
                    return false;
                }
                t0 = MathF.Max(t0, t);
            }
            else
            {
                if (t < t0)
                {
                    return false;
                }
                t1 = MathF.Min(t1, t);
            }
            return true;
        }
    }

    private void DrawPlayer(Gui gui, Vector2 c, float headingDegrees, float s)
    {
        float a = headingDegrees * Mathx.Deg2Rad;
        var dir = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        float body = 7f * s;
        float nose = 4f * s;
        gui.Box(new Rect(c.X - body, c.Y - body, 2 * body, 2 * body), "", playerDot);
        var tip = c + dir * 11f * s;
        gui.Box(new Rect(tip.X - nose, tip.Y - nose, 2 * nose, 2 * nose), "", playerNose);
    }

    private static bool Inside(Rect r, Vector2 q, float half) =>
        q.X - half >= r.X && q.X + half <= r.Right && q.Y - half >= r.Y && q.Y + half <= r.Bottom;

    /// <summary>Moves q along the line from the map's centre until it sits just inside the edge.</summary>
    private static Vector2 PinToEdge(Rect r, Vector2 q, float inset)
    {
        var rc = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        var d = q - rc;
        float hx = r.Width / 2f - inset;
        float hy = r.Height / 2f - inset;
        float k = MathF.Min(MathF.Abs(d.X) > 1e-4f ? hx / MathF.Abs(d.X) : float.MaxValue, MathF.Abs(d.Y) > 1e-4f ? hy / MathF.Abs(d.Y) : float.MaxValue);
        return rc + d * MathF.Min(1f, k);
    }
}
