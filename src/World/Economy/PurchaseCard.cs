using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Packages.Ads;
using Mirelo.Packages.Vehicles;

namespace Mirelo.World;

/// <summary>
/// The moment a vehicle is bought: the station's own steps run (price, flag, sound, ad), then a card shows
/// what was bought and where it waits, and the vehicle is marked new on the map and over the scene until the
/// player first gets in. Watches the ledger's purchase flags, so the stations know nothing of it; what was
/// bought before this scene started is no moment. Held back while an ad covers the game. Main thread.
/// </summary>
internal sealed class PurchaseCard : Component
{
    /// <summary>Seconds the card stays up.</summary>
    public const float Shown = 5f;

    public SceneObject? ledger;
    public SceneObject? card;
    public TextLabel? title;
    public TextLabel? line;

    /// <summary>The kinds sold in this scene, in purchase order: the first is purchase 1.</summary>
    public VehicleKind[] sold = [];

    /// <summary>The purchase last shown (1 on), 0 before any.</summary>
    public int LastShown { get; private set; }

    /// <summary>The card is up now.</summary>
    public bool Up => left > 0f;

    private MoneySave? money;
    private int[] flags = [];
    private bool seen;
    private int waiting;
    private float left;
    private string[] titles = [];

    protected override void OnSceneStart()
    {
        money = ledger?.GetComponent<MoneySave>();
        card?.SetActive(false);
        flags = new int[sold.Length];
        titles = new string[sold.Length];
        for (int i = 0; i < sold.Length; i++)
        {
            titles[i] = sold[i].Label + " bought!";
        }
    }

    protected override void OnFrame()
    {
        var m = money;
        if (m == null)
        {
            return;
        }
        for (int i = 0; i < flags.Length; i++)
        {
            int now = sold[i].Sale!.Flag(m);
            if (seen && now == 1 && flags[i] == 0)
            {
                waiting = i + 1;
                NewVehicleMarker.Mark(Runtime, i + 1, true);
            }
            flags[i] = now;
        }
        seen = true;
        // The purchase's ad, when there is one, covers the game first: the card waits for it to close.
        if (waiting > 0 && AdNetwork.Screen is not { Busy: true })
        {
            Show(waiting);
            waiting = 0;
        }
        if (left > 0f)
        {
            left -= Time.DeltaTime;
            if (left <= 0f)
            {
                card?.SetActive(false);
            }
        }
    }

    private void Show(int n)
    {
        LastShown = n;
        left = Shown;
        if (title != null)
        {
            title.Text = titles[n - 1];
        }
        card?.SetActive(true);
    }

    /// <summary>The card: high in the middle, under the banner's strip and clear of the hero.</summary>
    public static (SceneObject Card, TextLabel Title, TextLabel Line) Build(SceneObject canvas)
    {
        var card = canvas.CreateChild("Purchase card");
        card.Add(new Panel
        {
            Anchor = Anchor.Top,
            Offset = new Vector2(0f, 70f),
            Size = new Vector2(640f, 124f),
            Color = new Rgba(0.05f, 0.07f, 0.11f, 0.86f),
            Border = NewVehicleMarker.Color,
            Roundness = 0.3f,
        });
        var title = card.CreateChild("title").Add(new TextLabel
        {
            Anchor = Anchor.Top,
            Offset = new Vector2(0f, 12f),
            Size = new Vector2(600f, 56f),
            FontSize = 44,
            Color = NewVehicleMarker.Color,
            Alignment = TextAnchor.MiddleCenter,
        });
        var line = card.CreateChild("line").Add(new TextLabel
        {
            Anchor = Anchor.Top,
            Offset = new Vector2(0f, 70f),
            Size = new Vector2(600f, 40f),
            FontSize = 26,
            Text = "Yours to drive: marked NEW on your map",
            Alignment = TextAnchor.MiddleCenter,
        });
        card.SetActive(false);
        return (card, title, line);
    }
}

/// <summary>
/// A bought vehicle not yet driven: marked over the scene with its distance (and at the screen's edge when
/// out of view), and, through its row of the map's markers, on the map. The mark is kept in the stored
/// settings until the player first sits in it. On each vehicle sold at the motor yard.
/// </summary>
internal sealed class NewVehicleMarker : MarkerSource
{
    public static readonly Rgba Color = Rgba.Hex(0xFFB13B);

    /// <summary>Which purchase (1 on) this vehicle is.</summary>
    public int purchase;

    /// <summary>The purchase card: while it is up it says as much, and the mark would sit under it.</summary>
    public PurchaseCard? card;

    private AIVehicle? vehicle;
    private string key = "";

    /// <summary>Bought and not yet driven.</summary>
    public bool IsNew => key.Length > 0 && Runtime.Settings.GetInt(key) == 1;

    public static string Key(int purchase) => "newVehicle" + purchase;

    protected override void OnCreated()
    {
        vehicle = GetComponent<AIVehicle>();
        key = Key(purchase);
    }

    protected override void OnFrame()
    {
        if (vehicle != null && vehicle.vehicleStatus == AIVehicle.PlayerDriven && IsNew)
        {
            Runtime.Settings.SetInt(key, 0);
        }
    }

    public override void Mark(ScreenMarkers screen)
    {
        if (IsNew && card is not { Up: true })
        {
            screen.Mark(Transform.Position + new Vector3(0f, 3.6f, 0f), GuiShape.Vehicle, Color);
        }
    }

    /// <summary>Marks the vehicle of a purchase new (or not).</summary>
    public static void Mark(Runtime runtime, int purchase, bool isNew) => runtime.Settings.SetInt(Key(purchase), isNew ? 1 : 0);
}
