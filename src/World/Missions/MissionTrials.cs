using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;

namespace Mirelo.World;

/// <summary>Marks a course run as a time trial: its last gate brings up the finish but not the reward.</summary>
internal sealed class Trial : Component
{
    public bool on;
}

/// <summary>
/// A done mission's course run again for time alone: a board with a ring where the mission's board stood,
/// shown while that mission is done and no course runs. Its Start runs the same course with the same clock
/// (and the same ghost and splits); no reward is offered and nothing of the ledger changes. The trial ends
/// once the player leaves the finish, or a while after the last gate.
/// </summary>
internal sealed class TrialBoard : Component
{
    /// <summary>How long after the last gate a trial closes if the player stays at the finish.</summary>
    public const float LingerSeconds = 12f;

    public Game.Missions? mission;
    public int number;
    public SceneObject? panel;
    public float seconds;

    private Trial? trial;
    private CheckpointController? course;
    private TimeDown? countdown;
    private SceneObject? finishPanel;
    private bool finishSeen;
    private float finishedFor;

    /// <summary>Whether this board's trial runs now.</summary>
    public bool Running => trial is { on: true } && course != null && course.SceneObject.ActiveSelf;

    protected override void OnCreated()
    {
        var c = mission?.CheckpointController;
        trial = c?.GetComponent<Trial>();
        course = c?.GetComponent<CheckpointController>();
        countdown = c?.GetComponent<TimeDown>();
        finishPanel = c?.GetComponentInChildren<CheckpointFinish>(includeHidden: true)?.panel;
    }

    protected override void OnTriggerEnter(Collider other) => PanelZone.Entered(other, "Target", panel);

    protected override void OnTriggerExit(Collider other) => PanelZone.Left(other, "Target", panel);

    protected override void OnDisabled() => panel?.SetActive(false);

    /// <summary>Button operation: runs the course again from its first gate with a full clock.</summary>
    public void StartTrial()
    {
        if (mission == null || course == null || trial == null || countdown == null)
        {
            return;
        }
        panel?.SetActive(false);
        mission.Mission1?.SetActive(false);
        mission.Mission2?.SetActive(false);
        mission.Mission3?.SetActive(false);
        trial.on = true;
        finishSeen = false;
        finishedFor = 0f;
        ResetCounter();
        // The course may have run before in this scene: its end hidden, the first gate up, the clock full and running.
        var o = course.SceneObject;
        o.Transform.Find("Finish")?.SceneObject.SetActive(false);
        o.Transform.Find("Reward")?.SceneObject.SetActive(false);
        for (int i = 0; i < course.CheckpointsList.Length; i++)
        {
            course.CheckpointsList[i].SceneObject.SetActive(false);
        }
        course.CheckpointId = 0;
        course.SetCurrentCheckpoint(course.CheckpointsList[0]);
        countdown.timer = seconds;
        countdown.Enabled = true;
        countdown.panel3?.SetActive(false);
        mission.Arrow?.SetActive(true);
        mission.CheckpointPanel?.SetActive(true);
        mission.CheckpointText?.SetActive(true);
        o.SetActive(true);
    }

    /// <summary>Each frame, from <see cref="TrialBoards"/>: the board itself is hidden while its trial runs.</summary>
    public void Watch(float dt)
    {
        if (!Running || course!.CheckpointId < course.CheckpointsList.Length)
        {
            return;
        }
        finishedFor += dt;
        bool showing = finishPanel != null && finishPanel.ActiveSelf;
        finishSeen |= showing;
        if ((finishSeen && !showing) || finishedFor > LingerSeconds)
        {
            End();
        }
    }

    private void End()
    {
        trial!.on = false;
        course!.SceneObject.SetActive(false);
        mission!.Arrow?.SetActive(false);
        mission.CheckpointPanel?.SetActive(false);
        mission.CheckpointText?.SetActive(false);
        ResetCounter();
        var m = SceneObject.Alive(mission.MoneySave) ? mission.MoneySave!.GetComponent<MoneySave>() : null;
        if (m != null)
        {
            // As a reward does: the open missions' boards come back.
            if (m.mis1 == 0)
            {
                mission.Mission1?.SetActive(true);
            }
            if (m.mis2 == 0)
            {
                mission.Mission2?.SetActive(true);
            }
            if (m.mis3 == 0)
            {
                mission.Mission3?.SetActive(true);
            }
        }
    }

    private void ResetCounter()
    {
        if (SceneObject.Alive(mission!.Player) && mission.Player!.GetComponent<Point>() is { } counter)
        {
            counter.point = 0;
        }
    }
}

/// <summary>Shows each trial board while its mission is done and no course (a mission's or a trial's) runs, and ends a trial once it is over.</summary>
internal sealed class TrialBoards : Component
{
    public TrialBoard[] boards = [];
    public MoneySave? ledger;

    protected override void OnFrame()
    {
        if (ledger == null || boards.Length == 0)
        {
            return;
        }
        bool running = false;
        foreach (var b in boards)
        {
            b.Watch(Time.DeltaTime);
            running |= b.mission?.CheckpointController is { ActiveSelf: true };
        }
        for (int i = 0; i < boards.Length; i++)
        {
            int flag = boards[i].number == 1 ? ledger.mis1 : boards[i].number == 2 ? ledger.mis2 : ledger.mis3;
            bool shown = flag == 1 && !running;
            if (boards[i].SceneObject.ActiveSelf != shown)
            {
                boards[i].SceneObject.SetActive(shown);
            }
        }
    }
}

/// <summary>The city's trial boards: one where each mission's board stands, for when that mission is done.</summary>
internal static class TrialPlacement
{
    public static void City(Scene scene, SceneObject canvas, Game.Missions[] missions, SceneObject? ledger)
    {
        var boards = new TrialBoard[missions.Length];
        for (int i = 0; i < missions.Length; i++)
        {
            var c = MissionPlacement.Courses[i];
            var o = scene.CreateObject("Trial" + c.Number);
            o.Transform.SetPositionAndRotation(c.Board, Mathx.Euler(0f, c.BoardYaw, 0f));
            o.Add(new CapsuleCollider { Radius = MissionPlacement.RingRadius + 1.2f, Height = 10f, Center = new Vector3(0, 1.8f, 0), IsTrigger = true });
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = MissionPlacement.BoardMesh(c.Number);
            r.DrawDistance = 160f;
            WorldKit.Solid(scene, "board body", c.Board + new Vector3(0, 1.3f, 0), new Vector3(2.7f, 2.6f, 0.34f), c.BoardYaw, o);
            var ring = o.CreateChild("ring");
            ring.Transform.LocalPosition = new Vector3(0, 0.03f, 0);
            MissionPlacement.Glow(ring, MissionPlacement.Meshes.Ring, MissionPlacement.Cyan, 160f);
            var board = o.Add(new TrialBoard { mission = missions[i], number = c.Number, seconds = c.Seconds });
            board.panel = Panel(canvas, c, board, missions[i].Player);
            o.SetActive(false);
            boards[i] = board;
        }
        var watch = scene.CreateObject("Mission trials");
        watch.Add(new TrialBoards { boards = boards, ledger = ledger?.GetComponent<MoneySave>() });
    }

    private static SceneObject Panel(SceneObject canvas, MissionPlacement.Course c, TrialBoard board, SceneObject? player)
    {
        var o = canvas.CreateChild($"Trial {c.Number} info");
        o.Add(new Panel
        {
            Anchor = Anchor.Bottom, Offset = new Vector2(0, 150), Size = new Vector2(900, 300), Color = MissionPlacement.PanelColor,
            Border = MissionPlacement.Cyan.WithAlpha(0.8f), Roundness = 0.2f,
        });
        o.CreateChild("title").Add(new TextLabel
        {
            Anchor = Anchor.Top, Offset = new Vector2(0, 14), Size = new Vector2(860, 56), FontSize = 44, Color = MissionPlacement.Cyan,
            Text = $"Mission {c.Number}: {c.Title} \u2014 time trial",
        });
        o.CreateChild("what").Add(new TextLabel
        {
            Anchor = Anchor.Top, Offset = new Vector2(0, 74), Size = new Vector2(860, 44), FontSize = 30,
            Text = "Done. Run it again against the clock and your best: no reward.",
        });
        var best = o.CreateChild("best").Add(new TextLabel { Anchor = Anchor.Top, Offset = new Vector2(0, 126), Size = new Vector2(860, 40), FontSize = 30, Color = MissionPlacement.Gold });
        o.Add(new BoardBest { mission = c.Number, player = player?.Transform, label = best });
        o.CreateChild("Start").Add(new ScreenButton
        {
            Anchor = Anchor.Bottom, Offset = new Vector2(0, 20), Size = new Vector2(340, 96), Text = "Start  [E]", FontSize = 38, Action = GameAction.Interact,
            Color = Rgba.Hex(0x2980B9, 0.96f),
        }).Bind(board, nameof(TrialBoard.StartTrial));
        o.SetActive(false);
        return o;
    }
}
