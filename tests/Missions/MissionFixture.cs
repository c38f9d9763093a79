/*
 * Builds the smallest scene in which a mission board can run, and hands tests the parts they need
 * to look at. The constructor only describes the scene through a callback given to the economy
 * scene; the properties are filled in when that callback runs. A test therefore constructs the
 * fixture, calls Start with the wanted mission flags, and then moves the player with MoveTo and
 * Away. The player, ledger and host belong to the economy scene, which is disposed along with the
 * fixture.
 */
using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Tests.Economy;

namespace Mirelo.Tests.Missions;

/// <summary>
/// A small mission scene on the economy fixture: one board (its volume at the origin) wired to three
/// start points, three signs, the shared arrow and panels, and a course of three checkpoints along +x
/// with its own reward panel. The player carries the checkpoint counter.
/// </summary>
internal sealed class MissionFixture : IDisposable
{
    public static readonly Vector3 BoardAt = new(0, 0, 0);

    /// <summary>Where checkpoint i stands.</summary>
    public static Vector3 CheckpointAt(int i) => new(20 + 20 * i, 0, 0);

    /// <summary>
    /// The extra callback runs last in the build, when the board, course and signs are already
    /// wired, so it can use this fixture's properties to add or change things.
    /// </summary>
    public MissionFixture(Action<Scene, MissionFixture>? extra = null)
    {
        // Clears ad state before the scene exists, so that an earlier test cannot influence this
        // one.
        EconomyScene.ForgetAds();
        Scene = new EconomyScene().With((scene, eco) =>
        {
            Counter = eco.Player.Add(new Point { text = scene.CreateObject("count").AddComponent<TextLabel>() });
            var arrow = scene.CreateObject("Arrow");
            Arrow = arrow.Add(new LookAtTargetController());
            Course = scene.CreateObject("Course");
            // The course is off from the outset. The checkpoints become its children below, so
            // they are inactive in the hierarchy until the course is switched on.
            Course.SetActive(false);
            Controller = Course.Add(new CheckpointController { Arrow = Arrow });
            var list = new Checkpoint[3];
            for (int i = 0; i < 3; i++)
            {
                var cp = EconomyScene.Trigger(scene, "Checkpoint " + i, CheckpointAt(i));
                cp.Tag = "checkpoint";
                cp.Transform.SetParent(Course.Transform);
                list[i] = cp.AddComponent<Checkpoint>();
            }
            // The list order is the course order: index 0 stands at x = 20, index 1 at 40 and
            // index 2 at 60. Checkpoint(i) reads the same list.
            Controller.CheckpointsList = list;

            var audio = scene.CreateObject("Reward sound");
            // 441 samples at 44100 Hz make a silent clip of 10 ms.
            audio.AddComponent<AudioSource>().Clip = new AudioClip("fanfare", new float[441], 44100);
            var board = EconomyScene.Trigger(scene, "Board", BoardAt, 4f);
            Board = board.Add(new Game.Missions
            {
                MoneySave = eco.LedgerObject,
                Arrow = arrow,
                InfoPanel = Hidden(scene, "Info panel"),
                CheckpointPanel = Hidden(scene, "Checkpoint panel"),
                CheckpointText = Hidden(scene, "Checkpoint text"),
                RewardPanel = Hidden(scene, "Reward panel"),
                CheckpointController = Course,
                Player = eco.Player,
                AudioEffect = audio,
            });
            // Switched off only after the board has been given its reference to it.
            arrow.SetActive(false);
            for (int n = 1; n <= 3; n++)
            {
                var mission = scene.CreateObject("Mission" + n);
                var sign = scene.CreateObject("Sign" + n);
                // The board has separately named fields for each mission, not an array, so each
                // pair is assigned by case; default is n = 3.
                switch (n)
                {
                    case 1:
                        (Board.Mission1, Board.Sign1) = (mission, sign);
                        break;
                    case 2:
                        (Board.Mission2, Board.Sign2) = (mission, sign);
                        break;
                    default:
                        (Board.Mission3, Board.Sign3) = (mission, sign);
                        break;
                }
            }
            extra?.Invoke(scene, this);
        });
    }

    public EconomyScene Scene { get; }

    public HeadlessHost Host => Scene.Host;

    public MoneySave Ledger => Scene.Ledger;

    /// <summary>
    /// Set by the build callback, like the other properties with a private setter. If the scene is
    /// built again they point to the new objects, so do not keep an old reference across a reload.
    /// </summary>
    public Game.Missions Board { get; private set; } = null!;

    public Point Counter { get; private set; } = null!;

    public LookAtTargetController Arrow { get; private set; } = null!;

    public SceneObject Course { get; private set; } = null!;

    public CheckpointController Controller { get; private set; } = null!;

    public SceneObject Checkpoint(int i) => Controller.CheckpointsList[i].SceneObject;

    /// <summary>
    /// The flags are written before the scene starts, so components that read them while starting
    /// see these values. Returns the fixture so that construction and start can be chained.
    /// </summary>
    public MissionFixture Start(int mis1 = 0, int mis2 = 0, int mis3 = 0)
    {
        Host.Settings.SetInt("mis1", mis1);
        Host.Settings.SetInt("mis2", mis2);
        Host.Settings.SetInt("mis3", mis3);
        Scene.Start();
        return this;
    }

    /// <summary>Walks the player's body and "Target" collider to a point and lets physics report it.</summary>
    public void MoveTo(Vector3 p) => Scene.MoveTo(p);

    public void Away() => Scene.MoveTo(EconomyScene.Away);

    public void Dispose() => Scene.Dispose();

    /// <summary>
    /// Makes a panel that is inactive from the start, so a test finding it active knows that
    /// something showed it.
    /// </summary>
    private static SceneObject Hidden(Scene scene, string name)
    {
        var o = scene.CreateObject(name);
        o.SetActive(false);
        return o;
    }
}
