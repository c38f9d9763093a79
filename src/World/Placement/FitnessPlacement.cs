/*
 * Prepares the player for the gym moves and places the spots in the home that start them. Player
 * runs first: it extends the animation graph and adds the PlayerAnim that Home later looks up for
 * the dance button. Home then creates a trigger volume for each station, adds the station's
 * component with its reference to the player, and binds on-screen prompts to that component's
 * methods by name.
 */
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
        // The moves need a graph to be added to, but the two components are added either way;
        // ExerciseHold does nothing while the controller has no graph.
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
        // Stations need a player to act on and a canvas for their prompts, so without either one
        // nothing is placed.
        if (player == null || canvas == null)
        {
            return;
        }
        var root = s.CreateObject("Fitness");
        var prompts = canvas.CreateChild("Fitness prompts");

        // All the stations sit at height 1.1 with a box 2.2 tall, so the volume reaches from 0 up
        // to 2.2.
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
        // The mat's size is two-dimensional, so its Y becomes the depth. The extra 0.4 widens the
        // volume by 0.2 on each side of the mat.
        salto.Add(new BoxCollider { IsTrigger = true, Size = new Vector3(size.X + 0.4f, 2.2f, size.Y + 0.4f) });
        var flip = salto.Add(new FitnessSalto { player = player });
        // The somersault gets a start prompt only, which is why it doesn't go through Buttons.
        flip.button1 = ActivityUi.Prompt(prompts, "Somersault", "The mat", "SOMERSAULT  [E]", ActivityUi.Orange, flip, nameof(FitnessSalto.Salto));

        var dance = player.GetComponent<PlayerAnim>();
        // Without the component from Player there is nothing to bind to, and the dance button is
        // left out.
        if (dance != null)
        {
            canvas.CreateChild("Dance").Add(new ScreenButton
            {
                Anchor = Anchor.BottomRight,
                Offset = new Vector2(290f, 100f),
                Size = new Vector2(200f, 110f),
                Text = "DANCE [G]",
                FontSize = 32,
                Color = ActivityUi.Purple,
                Key = Key.G,
            }).Bind(dance, nameof(PlayerAnim.Dance));
        }
    }

    /// <summary>
    /// Returns the component it was given, now attached, so that the caller can hand it to Buttons
    /// with its own type.
    /// </summary>
    private static T Station<T>(SceneObject root, string name, Vector3 at, Vector3 size, T station)
        where T : FitnessStation
    {
        var o = root.CreateChild(name);
        o.Transform.Position = at;
        o.Add(new BoxCollider { IsTrigger = true, Size = size });
        return o.Add(station);
    }

    /// <summary>
    /// operation must name a method of the station's concrete type, while stop comes from the
    /// shared base, so one binding serves every station.
    /// </summary>
    private static void Buttons(SceneObject prompts, FitnessStation station, string caption, string start, string operation)
    {
        station.button1 = ActivityUi.Prompt(prompts, station.Name + " start", caption, start, ActivityUi.Green, station, operation);
        station.button2 = ActivityUi.Prompt(prompts, station.Name + " stop", caption, "STOP  [E]", ActivityUi.Red, station, nameof(FitnessStation.stop));
    }
}
