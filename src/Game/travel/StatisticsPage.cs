using System.Globalization;
using Mirelo.Engine;

namespace Mirelo.Game;

/// <summary>
/// The pause menu's statistics: what the player has done in this save, a page of rows over the pause screen.
/// The mouse wheel, the arrow keys and the pad scroll a list longer than the page; Escape or Back returns.
/// </summary>
public sealed class StatisticsPage : Component
{
    /// <summary>The pause menu's card, hidden while the page shows.</summary>
    public SceneObject? behind;

    /// <summary>Held still while the page shows, so Escape goes back rather than resuming.</summary>
    public PauseScript? pause;

    /// <summary>The pause screen's "Esc to resume" line, which would be wrong while the page shows.</summary>
    public SceneObject? hint;

    /// <summary>The page itself.</summary>
    public SceneObject? page;

    /// <summary>The visible rows: a name and a value each.</summary>
    public TextLabel[] names = [];
    public TextLabel[] values = [];

    /// <summary>"rows 1–10 of 18", shown only when the list is longer than the page.</summary>
    public TextLabel? position;

    /// <summary>What the rows call a vehicle kind, from the name the statistics keep it under.</summary>
    public Func<string, string> kindLabel = static kind => kind;

    private static readonly string[] AnimalNames = ["Boars", "Bears", "Wolves", "Stags"];

    private readonly List<(string Name, string Value)> rows = new();
    private int scroll;
    private int holdFrames;
    private int openedFrame = -1;

    public bool IsOpen { get; private set; }

    /// <summary>Every row of the list, scrolled out of view or not (tests).</summary>
    public IReadOnlyList<(string Name, string Value)> Rows => rows;

    public int Scroll => scroll;

    protected override void OnSceneStart() => page?.SetActive(false);

    /// <summary>Button operation: shows the page with the figures as they are now.</summary>
    public void OpenStatistics()
    {
        if (IsOpen)
        {
            return;
        }
        IsOpen = true;
        openedFrame = Time.FrameCount;
        Fill();
        scroll = 0;
        Show();
        behind?.SetActive(false);
        hint?.SetActive(false);
        page?.SetActive(true);
        if (pause != null)
        {
            pause.Enabled = false;
        }
    }

    /// <summary>Button operation: back to the pause menu.</summary>
    public void CloseStatistics()
    {
        if (!IsOpen)
        {
            return;
        }
        IsOpen = false;
        page?.SetActive(false);
        behind?.SetActive(true);
        hint?.SetActive(true);
        // The pause menu wakes a frame later, so the Escape that closed this doesn't also resume the game.
        holdFrames = 2;
    }

    protected override void OnFrame()
    {
        if (!IsOpen)
        {
            if (holdFrames > 0 && --holdFrames == 0 && pause != null)
            {
                pause.Enabled = true;
            }
            return;
        }
        if (Time.FrameCount == openedFrame)
        {
            return;
        }
        var input = Input;
        if (input.GetRawKeyDown(Key.Escape) || input.GetRawKeyDown(Key.PadBack) || input.GetRawKeyDown(Key.Backspace))
        {
            CloseStatistics();
            return;
        }
        int step = 0;
        float wheel = input.GetAxis("Mouse ScrollWheel");
        if (wheel > 0f)
        {
            step = -1;
        }
        else if (wheel < 0f)
        {
            step = 1;
        }
        if (input.GetRawKeyDown(Key.Up) || input.GetRawKeyDown(Key.PadUp))
        {
            step = -1;
        }
        else if (input.GetRawKeyDown(Key.Down) || input.GetRawKeyDown(Key.PadDown))
        {
            step = 1;
        }
        if (step != 0)
        {
            ScrollBy(step);
        }
    }

    /// <summary>Moves the list by whole rows, within its ends.</summary>
    public void ScrollBy(int by)
    {
        int most = Math.Max(0, rows.Count - names.Length);
        int next = Math.Clamp(scroll + by, 0, most);
        if (next != scroll)
        {
            scroll = next;
            Show();
        }
    }

    private void Show()
    {
        for (int i = 0; i < names.Length; i++)
        {
            int r = scroll + i;
            names[i].Text = r < rows.Count ? rows[r].Name : "";
            if (i < values.Length)
            {
                values[i].Text = r < rows.Count ? rows[r].Value : "";
            }
        }
        if (position != null)
        {
            position.Text = rows.Count > names.Length
                ? string.Create(CultureInfo.InvariantCulture, $"{scroll + 1}–{Math.Min(rows.Count, scroll + names.Length)} of {rows.Count}  ·  wheel or ↑ ↓ to scroll")
                : "";
        }
    }

    /// <summary>The rows, built once per opening (not a frame's work).</summary>
    private void Fill()
    {
        rows.Clear();
        var record = SaveSystem.instance?.GetComponent<PlayRecord>();
        var s = record != null && Alive(record) ? record.Stats : new PlayStatistics();
        rows.Add(("Time played", PlayStatistics.FormatDuration(s.SecondsPlayed)));
        rows.Add(("On foot", PlayStatistics.FormatDistance(s.MetresOnFoot)));
        rows.Add(("On horseback", PlayStatistics.FormatDistance(s.MetresRidden)));
        if (s.Driven.Count == 0)
        {
            rows.Add(("Driven", "nothing yet"));
        }
        foreach (var (kind, metres) in s.Driven)
        {
            rows.Add(("Driven · " + kindLabel(kind), PlayStatistics.FormatDistance(metres)));
        }
        for (int k = 0; k < AnimalNames.Length; k++)
        {
            rows.Add(("Felled · " + AnimalNames[k], s.Felled[k].ToString(CultureInfo.InvariantCulture)));
        }
        rows.Add(("Missions finished", string.Create(CultureInfo.InvariantCulture, $"{s.MissionsFinished} of {PlayStatistics.Missions}")));
        var bests = BestRuns.Of(Runtime);
        for (int m = 1; m <= PlayStatistics.Missions; m++)
        {
            var best = bests.Fastest(m);
            rows.Add((string.Create(CultureInfo.InvariantCulture, $"Mission {m} · best time"),
                best != null ? MissionRun.TimeText(best.Seconds) + " " + MissionRun.Way(best.Kind) : "—"));
        }
        rows.Add(("Ads watched", s.AdsWatched.ToString(CultureInfo.InvariantCulture)));
        rows.Add(("Money earned", MoneySave.FormatMoney((int)Math.Min(s.MoneyEarned, int.MaxValue))));
        rows.Add(("Money spent", MoneySave.FormatMoney((int)Math.Min(s.MoneySpent, int.MaxValue))));
    }
}
