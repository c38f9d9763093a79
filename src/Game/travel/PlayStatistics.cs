using System.Globalization;
using System.Text;

namespace Mirelo.Game;

/// <summary>
/// What the player has done in one progress: time played, distances by way of going, animals felled, missions
/// finished, ads watched, money earned and spent. Kept in the slot's own "statistics.ini", a plain
/// "name = value" file beside the stored settings; a line that can't be read leaves that figure at zero. The
/// missions' best times are the best runs' own files (<see cref="BestRuns"/>), not figures here.
/// </summary>
public sealed class PlayStatistics
{
    public const string FileName = "statistics.ini";

    /// <summary>The animal kinds as the kill flags name them, each kind's two flags counted together.</summary>
    public static readonly string[] AnimalKinds = ["boar", "bear", "wolf", "stag"];

    public const int Missions = 3;

    public double SecondsPlayed;
    public double MetresOnFoot;
    public double MetresRidden;

    /// <summary>Metres driven, by vehicle kind ("Truck", "Moto"…), in the order first driven.</summary>
    public readonly List<(string Kind, double Metres)> Driven = new();

    public readonly int[] Felled = new int[4];

    public int MissionsFinished;
    public int AdsWatched;
    public long MoneyEarned;
    public long MoneySpent;

    /// <summary>Copies every figure into another set; no garbage once its lists have grown.</summary>
    public void CopyTo(PlayStatistics to)
    {
        to.SecondsPlayed = SecondsPlayed;
        to.MetresOnFoot = MetresOnFoot;
        to.MetresRidden = MetresRidden;
        to.Driven.Clear();
        to.Driven.AddRange(Driven);
        Felled.CopyTo(to.Felled, 0);
        to.MissionsFinished = MissionsFinished;
        to.AdsWatched = AdsWatched;
        to.MoneyEarned = MoneyEarned;
        to.MoneySpent = MoneySpent;
    }

    /// <summary>Adds metres driven in a vehicle of a kind; no garbage once the kind has been driven.</summary>
    public void AddDriven(string kind, double metres)
    {
        for (int i = 0; i < Driven.Count; i++)
        {
            if (Driven[i].Kind == kind)
            {
                Driven[i] = (kind, Driven[i].Metres + metres);
                return;
            }
        }
        Driven.Add((kind, metres));
    }

    public double TotalDriven()
    {
        double sum = 0;
        foreach (var (_, m) in Driven)
        {
            sum += m;
        }
        return sum;
    }

    /// <summary>"2 h 05 min", "14 min", "under a minute".</summary>
    public static string FormatDuration(double seconds)
    {
        var minutes = (long)(seconds / 60);
        if (minutes < 1)
        {
            return "under a minute";
        }
        return minutes < 60
            ? minutes.ToString(CultureInfo.InvariantCulture) + " min"
            : string.Create(CultureInfo.InvariantCulture, $"{minutes / 60} h {minutes % 60:00} min");
    }

    /// <summary>"850 m", "12.4 km".</summary>
    public static string FormatDistance(double metres) =>
        metres < 1000 ? string.Create(CultureInfo.InvariantCulture, $"{metres:0} m") : string.Create(CultureInfo.InvariantCulture, $"{metres / 1000:0.0} km");

    /// <summary>"1:07.4".</summary>
    public static string FormatTime(float seconds) =>
        string.Create(CultureInfo.InvariantCulture, $"{(int)(seconds / 60)}:{seconds % 60:00.0}");

    public string Write()
    {
        var c = CultureInfo.InvariantCulture;
        var b = new StringBuilder();
        b.AppendLine("# Mirelo 3 statistics of this save. Distances in metres, times in seconds.");
        b.AppendLine(c, $"time_played = {SecondsPlayed:0.0}");
        b.AppendLine(c, $"on_foot = {MetresOnFoot:0.0}");
        b.AppendLine(c, $"ridden = {MetresRidden:0.0}");
        foreach (var (kind, m) in Driven)
        {
            b.AppendLine(c, $"driven.{kind} = {m:0.0}");
        }
        for (int i = 0; i < AnimalKinds.Length; i++)
        {
            b.AppendLine(c, $"felled.{AnimalKinds[i]} = {Felled[i]}");
        }
        b.AppendLine(c, $"missions_finished = {MissionsFinished}");
        b.AppendLine(c, $"ads_watched = {AdsWatched}");
        b.AppendLine(c, $"money_earned = {MoneyEarned}");
        b.AppendLine(c, $"money_spent = {MoneySpent}");
        return b.ToString();
    }

    /// <summary>Reads the file's text; returns the names whose values couldn't be read (left at zero).</summary>
    public static PlayStatistics Parse(string text, out List<string> bad)
    {
        var s = new PlayStatistics();
        bad = new List<string>();
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }
            int eq = line.IndexOf('=');
            var name = eq > 0 ? line[..eq].Trim() : line;
            var value = eq > 0 ? line[(eq + 1)..].Trim() : "";
            if (eq <= 0 || !s.Set(name, value))
            {
                bad.Add(name.Length > 24 ? name[..24] + "…" : name);
            }
        }
        return s;
    }

    private bool Set(string name, string v)
    {
        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) || !double.IsFinite(d) || d < 0)
        {
            return false;
        }
        switch (name)
        {
            case "time_played": SecondsPlayed = d; return true;
            case "on_foot": MetresOnFoot = d; return true;
            case "ridden": MetresRidden = d; return true;
            case "missions_finished": MissionsFinished = (int)Math.Min(d, Missions); return true;
            case "ads_watched": AdsWatched = (int)Math.Min(d, int.MaxValue); return true;
            case "money_earned": MoneyEarned = (long)Math.Min(d, long.MaxValue); return true;
            case "money_spent": MoneySpent = (long)Math.Min(d, long.MaxValue); return true;
        }
        if (name.StartsWith("driven.", StringComparison.Ordinal) && name.Length > 7)
        {
            AddDriven(name[7..], d);
            return true;
        }
        if (name.StartsWith("felled.", StringComparison.Ordinal))
        {
            int k = Array.IndexOf(AnimalKinds, name[7..]);
            if (k >= 0)
            {
                Felled[k] = (int)Math.Min(d, 1000);
                return true;
            }
        }
        // Files from before the best runs kept their own: those lines are read and let go.
        if (name.StartsWith("best_time.mission", StringComparison.Ordinal)
            && int.TryParse(name.AsSpan(17), NumberStyles.None, CultureInfo.InvariantCulture, out int m) && m is >= 1 and <= Missions)
        {
            return true;
        }
        return false;
    }
}
