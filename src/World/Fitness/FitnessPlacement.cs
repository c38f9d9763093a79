using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;

namespace Mirelo.World;

/// <summary>The home gym's stations and the dance button, and the moves they play on the player.</summary>
public static class FitnessPlacement
{
    /// <summary>From the player rig, before the walking input: the moves, the dance and the hold on the spot.</summary>
    public static void Player(SceneObject player, AnimationController animator)
    {
        if (animator.Graph != null)
        {
            FitnessMoves.AddTo(animator.Graph);
        }
        player.AddComponent<ExerciseHold>();
        player.AddComponent<PlayerAnim>();
    }

    /// <summary>Boxing at the bag, the two treadmills, the somersault mat and the dance button.</summary>
    public static void Home(WorldContext ctx)
    {
        var s = ctx.Scene;
        var player = ctx.Player;
        var canvas = ctx.Canvas;
        if (player == null || canvas == null)
        {
            return;
        }
        var root = s.CreateObject("Fitness");
        var prompts = canvas.CreateChild("Fitness prompts");

        var box = Station(root, "Boxing station", new Vector3(-2.81f, 1.1f, 7.2f), new Vector3(3.2f, 2.2f, 3.4f), new FitnessBox { player = player });
        Buttons(prompts, box, "The heavy bag", "BOX  [E]", nameof(FitnessBox.box));
        var run = Station(root, "Running station", new Vector3(2.427f, 1.1f, 35f), new Vector3(2.4f, 2.2f, 3.4f), new FitnessRun { player = player });
        Buttons(prompts, run, "Treadmill", "RUN  [E]", nameof(FitnessRun.run));
        var walk = Station(root, "Walking station", new Vector3(-5.383f, 1.1f, 35f), new Vector3(2.4f, 2.2f, 3.4f), new FitnessWalk { player = player });
        Buttons(prompts, walk, "Treadmill", "WALK  [E]", nameof(FitnessWalk.walk));

        var mat = HomeLayout.SomersaultMat;
        var size = HomeLayout.SomersaultMatSize;
        var salto = root.CreateChild("Somersault mat");
        salto.Transform.Position = mat + new Vector3(0f, 1.1f, 0f);
        salto.Add(new BoxCollider { IsTrigger = true, Size = new Vector3(size.X + 0.4f, 2.2f, size.Y + 0.4f) });
        var flip = salto.Add(new FitnessSalto { player = player });
        flip.button1 = Aside(ActivityUi.Prompt(prompts, "Somersault", "The mat", "SOMERSAULT  [E]", HudPalette.Act, flip, nameof(FitnessSalto.Salto)));

        var dance = player.GetComponent<PlayerAnim>();
        if (dance != null)
        {
            var button = canvas.CreateChild("Dance").Add(new ScreenButton
            {
                Anchor = Anchor.BottomRight,
                Offset = new Vector2(290f, 100f),
                Size = new Vector2(220f, 110f),
                Text = DanceCard.ButtonTexts[0],
                FontSize = 26,
                Color = HudPalette.Dance,
                Action = GameAction.Dance,
            }).Bind(dance, nameof(PlayerAnim.Dance));
            DanceCard.Build(canvas, dance, button);
        }
    }

    private static T Station<T>(SceneObject root, string name, Vector3 at, Vector3 size, T station)
        where T : FitnessStation
    {
        var o = root.CreateChild(name);
        o.Transform.Position = at;
        o.Add(new BoxCollider { IsTrigger = true, Size = size });
        return o.Add(station);
    }

    private static void Buttons(SceneObject prompts, FitnessStation station, string caption, string start, string operation)
    {
        station.button1 = Aside(ActivityUi.Prompt(prompts, station.Name + " start", caption, start, HudPalette.Go, station, operation));
        station.button2 = Aside(ActivityUi.Prompt(prompts, station.Name + " stop", caption, "STOP  [E]", HudPalette.Stop, station, nameof(FitnessStation.stop)));
    }

    /// <summary>
    /// Moves a station's card to the right of the screen, below the view button: the follow camera keeps the
    /// exercising body in the middle and low, where the usual prompt place would cover the legs.
    /// </summary>
    internal static SceneObject Aside(SceneObject card)
    {
        var panel = card.GetComponent<Panel>();
        if (panel != null)
        {
            panel.Anchor = Anchor.Right;
            panel.Offset = new Vector2(40f, 90f);
        }
        return card;
    }
}

/// <summary>
/// Says what the dance key does: while a dance plays a card names it and says the key stops it, and the dance
/// button reads STOP; still, the button names the dance the next press starts. The dances take turns, so a
/// press starts the next and the press after stops it. Texts are made once; a frame writes only on a change.
/// </summary>
public sealed class DanceCard : Component
{
    public static readonly string[] Names = ["the Pump", "the Twist", "the Kick"];

    /// <summary>The button while still, by the dance that comes next; and while dancing.</summary>
    public static readonly string[] ButtonTexts = ["DANCE 1  [G]", "DANCE 2  [G]", "DANCE 3  [G]"];
    public const string StopText = "STOP  [G]";

    private static readonly string[] Lines = MakeLines();

    public PlayerAnim? dancer;
    public ScreenButton? button;
    public TextLabel? line;

    private int shown = -2;

    public static DanceCard Build(SceneObject canvas, PlayerAnim dancer, ScreenButton button)
    {
        var o = canvas.CreateChild("Dance card");
        o.Add(new Panel
        {
            Anchor = Anchor.Right,
            Offset = new Vector2(40f, 90f),
            Size = new Vector2(520f, 96f),
            Color = new Rgba(0.16f, 0.08f, 0.2f, 0.74f),
            Border = HudPalette.Dance,
            Roundness = 0.3f,
        });
        var line = o.CreateChild("text").Add(new TextLabel { Anchor = Anchor.Center, Size = new Vector2(500f, 86f), FontSize = 26 });
        // On the player, not on the card, so it keeps watching while the card is hidden.
        var card = dancer.SceneObject.Add(new DanceCard { dancer = dancer, button = button, line = line });
        o.SetActive(false);
        return card;
    }

    /// <summary>Which dance plays now, 0 to 2, or -1 when none does.</summary>
    public int Playing => dancer is { dance: true } d && d.x is >= 0 and <= 2 ? (d.x + 2) % 3 : -1;

    protected override void OnFrame()
    {
        var d = dancer;
        if (d == null || line == null)
        {
            return;
        }
        int now = d.dance ? Playing : -1 - Math.Clamp(d.x + 1, 0, 3);
        if (now == shown)
        {
            return;
        }
        shown = now;
        line.SceneObject.Transform.Parent!.SceneObject.SetActive(now >= 0);
        if (now >= 0)
        {
            line.Text = Lines[now];
        }
        if (button != null)
        {
            button.Text = now >= 0 ? StopText : d.x is >= 0 and <= 2 ? ButtonTexts[d.x] : ButtonTexts[0];
        }
    }

    private static string[] MakeLines()
    {
        var lines = new string[Names.Length];
        for (int i = 0; i < lines.Length; i++)
        {
            lines[i] = "Dancing " + Names[i] + " (" + (i + 1) + " of 3)\n[G] stops it; the next press starts " + Names[(i + 1) % 3];
        }
        return lines;
    }
}
