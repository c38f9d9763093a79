using System.Globalization;
using Mirelo.Engine;

namespace Mirelo.Game;

/// <summary>The main route, as far as the stored progress has got.</summary>
public enum ObjectiveStage
{
    CollectMaterials,
    BuildShip,
    BoardShip,
    ExploreCity,
}

/// <summary>
/// Something that, while it lasts, is the next goal in place of the route's (a running mission, the way
/// back to a failed one): the card shows its text and the map leads to its point. The first live one wins.
/// </summary>
public abstract class ObjectiveOverride : Component
{
    /// <summary>Whether it holds now, with the card's headline and detail (texts kept, not made per call).</summary>
    public abstract bool Current(out string line, out string detail);

    /// <summary>The object the map should lead to while it holds, if any.</summary>
    public virtual SceneObject? Goal => null;

    /// <summary>The first live override of the loaded scenes, or null.</summary>
    public static ObjectiveOverride? Active(Runtime runtime, out string line, out string detail)
    {
        var all = runtime.All<ObjectiveOverride>();
        for (int i = 0; i < all.Count; i++)
        {
            var o = (ObjectiveOverride)all[i];
            if (o.IsActiveAndEnabled && o.Current(out line, out detail))
            {
                return o;
            }
        }
        line = detail = "";
        return null;
    }
}

/// <summary>
/// What to do next, under the resource bar: worked out from the ledger every frame, never stored itself.
/// The player can hide it in the settings.
/// </summary>
public sealed class ObjectiveTracker : Component
{
    /// <summary>The ledger object.</summary>
    public SceneObject? obj;

    /// <summary>Set in the city and the home: being there is past the island's part of the route.</summary>
    public bool pastIsland;

    private Preferences? prefs;
    private int shownKey = -1;
    private string line = "";
    private string detail = "";
    private float stylesScale = -1f;
    private readonly GuiStyle card = new() { Background = new Rgba(0.05f, 0.07f, 0.12f, 0.62f) };
    private readonly GuiStyle head = new() { Alignment = TextAnchor.UpperLeft, TextColor = ScreenMarkers.GoalColor, Bold = true };
    private readonly GuiStyle text = new() { Alignment = TextAnchor.UpperLeft, TextColor = Rgba.White, Bold = true };
    private readonly GuiStyle small = new() { Alignment = TextAnchor.UpperLeft, TextColor = new Rgba(0.85f, 0.9f, 1f) };

    // Wide enough for the longest goal on one line ("Explore the city: …").
    private const float Width = 660f;

    /// <summary>Set when the corner map draws the card with its own, so shapes and text batch together.</summary>
    public bool drawnByMap;

    public ObjectiveStage Stage { get; private set; }

    /// <summary>The goal as shown.</summary>
    public string Line => line;

    public string Detail => detail;

    /// <summary>What the card shows in place of the route's goal this frame, if anything.</summary>
    public ObjectiveOverride? Override { get; private set; }

    private string heading = "NEXT";

    public static ObjectiveStage StageOf(MoneySave m, bool pastIsland = false)
    {
        if (m.ind6 != 0 || pastIsland)
        {
            return ObjectiveStage.ExploreCity;
        }
        if (m.ind5 == 1)
        {
            return ObjectiveStage.BoardShip;
        }
        return m.Wood >= BuildShip.WoodPrice && m.Stone >= BuildShip.StonePrice ? ObjectiveStage.BuildShip : ObjectiveStage.CollectMaterials;
    }

    /// <summary>The goal's text for the ledger's state: a headline and a line of detail (may be empty).</summary>
    public static (string Line, string Detail) TextOf(MoneySave m, bool pastIsland = false)
    {
        var c = CultureInfo.CurrentCulture;
        switch (StageOf(m, pastIsland))
        {
            case ObjectiveStage.CollectMaterials:
                int w = Math.Clamp(m.Wood, 0, BuildShip.WoodPrice);
                int s = Math.Clamp(m.Stone, 0, BuildShip.StonePrice);
                return (string.Format(c, "Collect Wood {0}/{1} and Stone {2}/{3}", w, BuildShip.WoodPrice, s, BuildShip.StonePrice),
                    "for the ship at the dock");
            case ObjectiveStage.BuildShip:
                return ("Build the ship at the dock", "you have the Wood and Stone");
            case ObjectiveStage.BoardShip:
                return ("Board the ship", "it waits at the end of the dock");
            default:
                int missions = Done(m.mis1) + Done(m.mis2) + Done(m.mis3);
                int vehicles = Done(m.ind1) + Done(m.ind2) + Done(m.ind3) + Done(m.ind4);
                return ("Explore the city: missions, vehicles, your home",
                    string.Format(c, "Missions {0}/3   Vehicles {1}/4", missions, vehicles));
        }
    }

    private static int Done(int flag) => flag == 1 ? 1 : 0;

    protected override void OnCreated() => prefs = Preferences.Of(Runtime);

    protected override void OnFrame()
    {
        var m = PickupRules.LedgerOf(obj);
        if (m == null)
        {
            return;
        }
        Stage = StageOf(m, pastIsland);
        Override = ObjectiveOverride.Active(Runtime, out var overLine, out var overDetail);
        if (Override != null)
        {
            (line, detail, heading) = (overLine, overDetail, "NOW");
            shownKey = -1;
            return;
        }
        heading = "NEXT";
        // Texts are remade only when the progress they show moves.
        int key = (int)Stage | (Math.Clamp(m.Wood, 0, 99) << 2) | (Math.Clamp(m.Stone, 0, 99) << 9)
            | ((m.mis1 == 1 ? 1 : 0) << 16) | ((m.mis2 == 1 ? 1 : 0) << 17) | ((m.mis3 == 1 ? 1 : 0) << 18)
            | ((m.ind1 == 1 ? 1 : 0) << 19) | ((m.ind2 == 1 ? 1 : 0) << 20) | ((m.ind3 == 1 ? 1 : 0) << 21) | ((m.ind4 == 1 ? 1 : 0) << 22);
        if (key != shownKey)
        {
            shownKey = key;
            (line, detail) = TextOf(m, pastIsland);
        }
    }

    protected override void OnGui()
    {
        if (!drawnByMap && Visible)
        {
            DrawBack();
            DrawText();
        }
    }

    /// <summary>Whether the card shows now: there is a goal, the player wants it, nothing covers the game, and no countdown has pushed the amounts into its place.</summary>
    public bool Visible => line.Length > 0 && prefs!.ShowObjective && Time.TimeScale > 0f && !Input.GameInputBlocked
        && !LossPanel.IsUp(Runtime) && HudColumn.Drop(Runtime) <= 0f;

    public void DrawBack()
    {
        if (!Visible)
        {
            return;
        }
        float s = Runtime.Ui.Scale;
        Runtime.Gui.Box(new Rect(24f * s, 352f * s + HudColumn.Shift(Runtime), Width * s, 112f * s), "", card);
    }

    public void DrawText()
    {
        if (!Visible)
        {
            return;
        }
        float s = Runtime.Ui.Scale;
        if (s != stylesScale)
        {
            stylesScale = s;
            head.FontSize = (int)(22 * s);
            text.FontSize = (int)(26 * s);
            small.FontSize = (int)(22 * s);
        }
        var gui = Runtime.Gui;
        float x = 24f * s;
        float y = 352f * s + HudColumn.Shift(Runtime);
        float w = Width * s;
        gui.Label(new Rect(x + 16f * s, y + 8f * s, w - 32f * s, 28f * s), heading, head);
        gui.Label(new Rect(x + 16f * s, y + 34f * s, w - 32f * s, 40f * s), line, text);
        gui.Label(new Rect(x + 16f * s, y + 74f * s, w - 32f * s, 30f * s), detail, small);
    }
}
