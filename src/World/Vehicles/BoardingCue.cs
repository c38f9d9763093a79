using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Packages.Vehicles;

namespace Mirelo.World;

/// <summary>
/// Shows a player on foot where a vehicle is boarded: a glowing ring on the ground at the driver's door of
/// the nearest vehicle they may take, with an arrow over the roof seen from any side, and, while they stand
/// within the get-in key's reach anywhere else round it, a line saying the key takes them round to the door
/// (by touch, the get-in button shows there too). An unbought vehicle shows no ring, only what it costs and
/// where to buy it. One per scene; it reads the traffic's vehicles and moves one ring (main thread).
/// </summary>
internal sealed class BoardingCue : Component
{
    /// <summary>The ring shows for a vehicle within this distance of the player (metres).</summary>
    public const float MarkerReach = 14f;

    /// <summary>How far round the body counts as standing at the vehicle: as far as the get-in key works.</summary>
    public const float AtVehicle = WalkToDoor.Reach;

    public DriveVehicle? drive;
    public SceneObject? marker;
    private Transform? arrow;
    public SceneObject? hint;
    public TextLabel? hintText;
    public SceneObject? ledger;

    /// <summary>The lines for unbought vehicles, by boarding tag: what it is, its price, where it is sold.</summary>
    public readonly Dictionary<string, string> forSale = new();

    /// <summary>The vehicle the ring stands by now (null: hidden), and the vehicle the line is about.</summary>
    public AIVehicle? Marked { get; private set; }
    public AIVehicle? Hinted { get; private set; }

    private MoneySave? money;
    private string carLine = "", bikeLine = "";
    private int linesMode = -1, linesVersion = -1;

    protected override void OnSceneStart()
    {
        money = ledger?.GetComponent<MoneySave>();
        Show(marker, false);
        Show(hint, false);
    }

    protected override void OnFrame()
    {
        var manager = TrafficManager.Active(Runtime);
        var player = manager?.player;
        var settings = ControlSettings.Active(Runtime);
        bool onFoot = player != null && drive != null && !drive.gettingOnCar && !drive.gettingOnBike && player.Parent == null;
        AIVehicle? nearest = null;
        Transform? point = null;
        if (onFoot)
        {
            (nearest, point) = Nearest(manager!, player!.Position);
        }
        bool boardable = point != null && DriveVehicle.Boardable(point.SceneObject.Tag, money);

        Marked = boardable ? nearest : null;
        Show(marker, Marked != null);
        if (Marked != null)
        {
            Place(Marked);
        }

        bool beside = nearest != null && point != null && Beside(nearest, player!.Position);
        TouchButton(settings, beside && boardable);
        // The get-in button at the door already says what to do where it shows.
        bool atButton = settings?.getInButton != null && settings.getInButton.ActiveSelf && !showedButton;
        string? line = null;
        if (beside && !atButton)
        {
            line = boardable ? LineFor(nearest!, settings) : forSale.GetValueOrDefault(point!.SceneObject.Tag);
        }
        Hinted = line != null ? nearest : null;
        Show(hint, line != null);
        if (line != null && hintText != null && !ReferenceEquals(hintText.Text, line))
        {
            hintText.Text = line;
        }
    }

    /// <summary>The nearest vehicle standing still with a boarding point, within reach, and that point.</summary>
    private static (AIVehicle?, Transform?) Nearest(TrafficManager manager, Vector3 at)
    {
        AIVehicle? best = null;
        float bestD = MarkerReach * MarkerReach;
        var all = manager.vehicles;
        for (int i = 0; i < all.Count; i++)
        {
            var v = all[i];
            if (v.vehicleStatus == AIVehicle.Traffic || v.vehicleStatus == AIVehicle.PlayerDriven || !v.IsActiveAndEnabled)
            {
                continue;
            }
            var p = v.Transform.Position;
            float d = (p.X - at.X) * (p.X - at.X) + (p.Z - at.Z) * (p.Z - at.Z);
            if (d < bestD && MathF.Abs(p.Y - at.Y) < 4f)
            {
                bestD = d;
                best = v;
            }
        }
        var point = best?.Transform.Find(VehicleKit.BoardingPoint);
        return point == null ? (null, null) : (best, point);
    }

    /// <summary>Within the get-in key's reach of the body, on any side.</summary>
    private static bool Beside(AIVehicle v, Vector3 at) => WalkToDoor.Gap(v, at) < AtVehicle;

    /// <summary>By touch there is no key: the get-in button shows round the whole vehicle, and goes when the cue showed it and the player walks off.</summary>
    private void TouchButton(ControlSettings? settings, bool wanted)
    {
        var button = settings?.getInButton;
        if (button == null)
        {
            return;
        }
        bool touch = settings!.controlMode == ControlSettings.Touch;
        if (touch && wanted && !button.ActiveSelf)
        {
            button.SetActive(true);
            showedButton = true;
        }
        else if (showedButton && (!touch || !wanted))
        {
            button.SetActive(false);
            showedButton = false;
        }
    }

    private bool showedButton;

    private void Place(AIVehicle v)
    {
        var handle = WalkToDoor.Handle(v);
        if (handle == null || marker == null)
        {
            return;
        }
        // A slow breath in size, so the eye finds it among the kerb's greys.
        float s = 1f + 0.08f * MathF.Sin((float)Time.TimeDouble * 3.2f);
        var t = marker.Transform;
        t.SetPositionAndRotation(handle.Position + new Vector3(0f, 0.04f, 0f), v.Transform.Rotation);
        t.LocalScale = new Vector3(s, 1f, s);
        // Looked up once: the marker and its arrow live as long as the cue.
        arrow ??= t.Find("arrow");
        if (arrow != null)
        {
            float time = (float)Time.TimeDouble;
            // Over the roof, so that from the far side it shows above the body that hides the ring.
            float roof = v.GetComponent<BoxCollider>() is { } box ? box.Center.Y + box.Size.Y / 2f : ArrowHeight - 0.7f;
            arrow.LocalPosition = new Vector3(0f, MathF.Max(ArrowHeight, roof + 0.7f) + 0.15f * MathF.Sin(time * 2.4f), 0f);
            arrow.LocalRotation = Mathx.Euler(0f, time * 90f % 360f, 0f);
        }
    }

    /// <summary>Where to get in, with the key of the vehicle action; remade only when the mode, the bindings or the device change.</summary>
    private string LineFor(AIVehicle v, ControlSettings? settings)
    {
        int mode = settings?.controlMode ?? ControlSettings.Simple;
        // The pad's button counts as a version of its own, so the line turns to it when the pad is picked up.
        int version = Input.Bindings.Version * 2 + (Input.PadInUse ? 1 : 0);
        if (mode != linesMode || version != linesVersion)
        {
            linesMode = mode;
            linesVersion = version;
            string key = mode == ControlSettings.Touch ? "" : "  [" + PromptKeys.Label(Input.Bindings, GameAction.Vehicle, Input.PadInUse) + "]";
            carLine = "Get in at the driver's door" + key;
            bikeLine = "Get on from the left" + key;
        }
        return v.GetComponent<BikeComponents>() != null ? bikeLine : carLine;
    }

    private static void Show(SceneObject? o, bool on)
    {
        if (o != null && o.ActiveSelf != on)
        {
            o.SetActive(on);
        }
    }

    /// <summary>The ring: a flat band glowing on the ground with a faint disc inside, lit by nothing, casting nothing.</summary>
    public static SceneObject Marker(Scene scene)
    {
        var o = scene.CreateObject("Boarding marker");
        var band = o.CreateChild("band");
        band.Add(new MeshRenderer
        {
            Mesh = ring.Value,
            Material = new Material { Unlit = true, Color = HudPalette.Cue },
            CastShadows = false,
            DrawDistance = 60f,
        });
        var disc = o.CreateChild("disc");
        disc.Add(new MeshRenderer
        {
            Mesh = fill.Value,
            Material = new Material { Unlit = true, Color = HudPalette.Cue.WithAlpha(0.28f), Transparent = true },
            CastShadows = false,
            DrawDistance = 60f,
        });
        // A point over the door, seen over the roofs of the cars round it when the ring is hidden by them.
        var arrow = o.CreateChild("arrow", new Vector3(0f, ArrowHeight, 0f));
        arrow.Add(new MeshRenderer
        {
            Mesh = point.Value,
            Material = new Material { Unlit = true, Color = HudPalette.Cue },
            CastShadows = false,
            DrawDistance = 60f,
        });
        o.SetActive(false);
        return o;
    }

    private const float ArrowHeight = 2.3f;

    private static readonly Lazy<Mesh> point = new(() => new MeshBuilder()
        .AddCylinder(new Vector3(0f, 0f, 0f), 0f, 0.3f, 0.5f, Rgba.White, 4)
        .AddBox(new Vector3(0f, 0.7f, 0f), new Vector3(0.14f, 0.42f, 0.14f), Rgba.White)
        .ToMesh("boarding arrow"));
    private static readonly Lazy<Mesh> ring = new(() => Annulus(0.62f, 0.78f, 28, "boarding ring"));
    private static readonly Lazy<Mesh> fill = new(() => Annulus(0f, 0.62f, 28, "boarding disc"));

    private static Mesh Annulus(float inner, float outer, int segments, string name)
    {
        var b = new MeshBuilder();
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0f, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0f, MathF.Sin(a1));
            Props.QuadFacing(b, d0 * inner, d1 * inner, d1 * outer, d0 * outer, Vector3.UnitY, Rgba.White);
        }
        return b.ToMesh(name);
    }

    /// <summary>The line along the foot of the screen, clear of the hero, the ring at his feet and the get-in button.</summary>
    public static (SceneObject Card, TextLabel Text) Line(SceneObject canvas)
    {
        var card = canvas.CreateChild("Boarding hint");
        card.Add(new Panel
        {
            Anchor = Anchor.Bottom,
            Offset = new Vector2(0f, 36f),
            Size = new Vector2(800f, 64f),
            Color = HudPalette.Ink.WithAlpha(0.72f),
            Border = HudPalette.Cue.WithAlpha(0.7f),
            Roundness = 0.4f,
        });
        var text = card.CreateChild("text").Add(new TextLabel
        {
            Anchor = Anchor.Center,
            Size = new Vector2(780f, 56f),
            FontSize = 28,
            Alignment = TextAnchor.MiddleCenter,
        });
        card.SetActive(false);
        return (card, text);
    }
}
