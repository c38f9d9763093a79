using System.Globalization;
using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;

namespace Mirelo.World;

/// <summary>
/// Pitches the course arrow's flat shape about its own cross axis so its face turns to the camera: with
/// the gate straight ahead the arrow stands up the screen instead of showing its back end, and with the
/// gate to a side it lies flat, pointing there. Runs after the arrow has turned (its parent's look).
/// </summary>
internal sealed class ArrowFacesCamera : Component
{
    /// <summary>Steepest nose-up, in degrees: fully upright would read as "up", not "ahead".</summary>
    public const float MaxPitch = 62f;

    private float pitch;

    protected override void OnAfterMovement()
    {
        var parent = Transform.Parent;
        if (parent == null || Visibility.MainCamera(Runtime) is not { } cam)
        {
            return;
        }
        // The camera in the arrow's own frame: x across, y up, z along the way it points.
        var c = Vector3.Transform(cam.Transform.Position - parent.Position, Quaternion.Conjugate(parent.Rotation));
        float goal = Math.Clamp(MathF.Atan2(-c.Z, MathF.Max(0.05f, c.Y)) * Mathx.Rad2Deg, 0f, MaxPitch);
        pitch += (goal - pitch) * Math.Clamp(Time.DeltaTime * 10f, 0f, 1f);
        Transform.LocalRotation = Mathx.Euler(-pitch, 0f, 0f);
    }

    public float Pitch => pitch;
}

/// <summary>The metres from the player to the gate the course arrow points at, beside the arrow on the screen.</summary>
internal sealed class ArrowDistance : Component
{
    public LookAtTargetController? look;
    public Transform? player;

    private float stylesScale = -1f;
    private readonly GuiStyle style = new() { Alignment = TextAnchor.MiddleLeft, TextColor = ScreenMarkers.GoalColor, Bold = true, Background = HudPalette.Plate.WithAlpha(0.72f) };

    protected override void OnGui()
    {
        if (look?.Target is not { } target || player == null || Time.TimeScale == 0f || Input.GameInputBlocked
            || Visibility.MainCamera(Runtime) is not { } cam)
        {
            return;
        }
        int w = Runtime.Host.ScreenWidth;
        int h = Runtime.Host.ScreenHeight;
        if (w <= 0 || h <= 0)
        {
            return;
        }
        float s = Runtime.Ui.Scale;
        if (s != stylesScale)
        {
            stylesScale = s;
            style.FontSize = (int)(26 * s);
        }
        var view = CameraView.Of(cam, w / (float)h);
        if (!ScreenMarkers.Place(view, new Vector2(w, h), Transform.Position, 0f, out var at, out _))
        {
            return;
        }
        // Flat on the path the hero runs: metres along the ground, as the map measures.
        var d = target.Position - player.Position;
        var text = ScreenMarkers.DistanceText(MathF.Sqrt(d.X * d.X + d.Z * d.Z));
        Runtime.Gui.Box(new Rect(at.X + 62f * s, at.Y - 20f * s, 118f * s, 40f * s), text, style);
    }
}

/// <summary>While its course runs, the next-goal card shows the run: the mission (or its time trial), and which gate is next.</summary>
internal sealed class RunCard : ObjectiveOverride
{
    public CheckpointController? course;
    public Trial? trial;
    public string title = "";
    public string trialTitle = "";

    private string[] gates = [];
    private string done = "";
    private string trialDone = "";

    protected override void OnCreated() => Texts();

    private void Texts()
    {
        int n = course?.CheckpointsList.Length ?? 0;
        if (gates.Length == n)
        {
            return;
        }
        var c = CultureInfo.InvariantCulture;
        gates = new string[n];
        for (int i = 0; i < n; i++)
        {
            gates[i] = string.Format(c, "Checkpoint {0} of {1}: follow the arrow, beat the clock", i + 1, n);
        }
        done = "All checkpoints passed: take the reward on the gold ring";
        trialDone = "All checkpoints passed: the clock stopped at the last gate";
    }

    public override bool Current(out string line, out string detail)
    {
        line = trial is { on: true } ? trialTitle : title;
        detail = "";
        if (course == null || course.CheckpointsList.Length == 0)
        {
            return false;
        }
        Texts();
        int id = course.CheckpointId;
        detail = id < gates.Length ? gates[id] : trial is { on: true } ? trialDone : done;
        return true;
    }
}

/// <summary>
/// Notes the course's mission for a way back once its last second shows (the failed card), and forgets
/// it when the last gate is passed in time.
/// </summary>
internal sealed class FailWatch : Component
{
    public TimeDown? countdown;
    public int mission;

    protected override void OnFrame()
    {
        if (countdown != null && countdown.IsActiveAndEnabled && countdown.timer <= 1f)
        {
            var r = Runtime.Options<MissionRetry>();
            r.Mission = mission;
            r.Scene = SceneObject.Scene.Name;
        }
    }
}

/// <summary>
/// After a run ran out of time and the scene started again: the card offers the way back to that
/// mission's board with its distance, and the map and the screen lead there, until the player reaches the
/// board, starts a mission, or the mission is done.
/// </summary>
internal sealed class RetryCard : ObjectiveOverride
{
    public Game.Missions[] boards = [];
    public SceneObject?[] signs = [];
    public Transform? player;

    private readonly Dictionary<int, string> lines = new();
    private int shown = -1;

    public override SceneObject? Goal => Pending(out int i) ? signs[i] : null;

    public override bool Current(out string line, out string detail)
    {
        line = detail = "";
        if (!Pending(out int i) || player == null)
        {
            return false;
        }
        var board = boards[i].Transform.Position;
        var d = board - player.Position;
        int tens = Math.Min(9999, (int)MathF.Round(MathF.Sqrt(d.X * d.X + d.Z * d.Z) / 10f));
        int key = (i + 1) * 100000 + tens;
        if (!lines.TryGetValue(key, out var text))
        {
            text = string.Format(CultureInfo.InvariantCulture, "Mission {0}: try again \u2014 board {1} m", i + 1, tens * 10);
            lines[key] = text;
        }
        shown = i;
        line = text;
        detail = "Out of time last run. The board starts a fresh clock.";
        return true;
    }

    /// <summary>Whether a way back is offered now, and to which board (0-based).</summary>
    private bool Pending(out int index)
    {
        index = -1;
        var r = Runtime.Options<MissionRetry>();
        if (r.Mission < 1 || r.Mission > boards.Length || r.Scene != SceneObject.Scene.Name)
        {
            return false;
        }
        index = r.Mission - 1;
        var board = boards[index];
        var m = SceneObject.Alive(board.MoneySave) ? board.MoneySave!.GetComponent<MoneySave>() : null;
        bool done = m != null && (r.Mission == 1 ? m.mis1 : r.Mission == 2 ? m.mis2 : m.mis3) == 1;
        // At the board (its offer shows) or running a course, the way back has been found.
        bool there = SceneObject.Alive(board.InfoPanel) && board.InfoPanel!.ActiveSelf;
        bool running = false;
        foreach (var b in boards)
        {
            running |= SceneObject.Alive(b.CheckpointController) && b.CheckpointController!.ActiveSelf;
        }
        if (done || there || running)
        {
            r.Clear();
            return false;
        }
        return true;
    }

    /// <summary>The board the card last led to (0-based), for tests; -1 before any.</summary>
    public int Shown => shown;
}

/// <summary>
/// A developer's way to look at a run without playing to it, for screenshots: MIRELO_MISSION="2" starts
/// mission 2 as the city starts, "2,5" with 5 seconds on its clock, "2,60,13" at its 13th gate. Once a process, so the reload after a
/// timed-out run comes back without a run.
/// </summary>
internal sealed class DevMission : Component
{
    public const string Variable = "MIRELO_MISSION";

    public Game.Missions[] boards = [];

    private static bool used;
    private CheckpointController? course;
    private int gate;

    protected override void OnFrame()
    {
        // The gate waits a frame: the course sets itself to its first gate as it starts.
        if (course != null)
        {
            Enabled = false;
            course.CheckpointId = gate - 1;
            course.SetCurrentCheckpoint(course.CheckpointsList[gate - 1]);
            return;
        }
        Enabled = false;
        var text = Environment.GetEnvironmentVariable(Variable);
        if (used || string.IsNullOrWhiteSpace(text))
        {
            return;
        }
        used = true;
        var parts = text.Split(',', StringSplitOptions.TrimEntries);
        if (!int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < 1 || n > boards.Length)
        {
            return;
        }
        var board = boards[n - 1];
        board.StartMission();
        if (parts.Length > 1 && float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float seconds)
            && board.CheckpointController?.GetComponent<TimeDown>() is { } clock)
        {
            clock.timer = seconds;
        }
        if (parts.Length > 2 && int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out gate)
            && board.CheckpointController?.GetComponent<CheckpointController>() is { } c && gate >= 1 && gate <= c.CheckpointsList.Length)
        {
            course = c;
            Enabled = true;
        }
    }
}
