using System.Numerics;

namespace Mirelo.Engine;

/// <summary>
/// What the captions show: the sounds that matter as they play, each with where it came from. A clip says
/// what it is through <see cref="AudioClip.Caption"/>; the audio system puts a line here whenever such a clip
/// starts, and the screen draws the live lines. The same words again within a moment refresh the line rather
/// than stacking it. Main thread; allocates nothing once made.
/// </summary>
public sealed class CaptionLog
{
    public const int Lines = 4;

    /// <summary>Seconds a line stays up.</summary>
    public const float Shown = 3.5f;

    public struct Line
    {
        public string Text;
        public Vector3 Position;
        public bool Positional;
        public float Until;
    }

    private readonly Line[] lines = new Line[Lines];

    /// <summary>The player's setting: off by default.</summary>
    public bool Enabled { get; set; }

    /// <summary>Lines shown so far (tests read it).</summary>
    public int Count { get; private set; }

    public ReadOnlySpan<Line> All => lines;

    public void Add(string text, Vector3 position, bool positional, float now)
    {
        if (!Enabled || string.IsNullOrEmpty(text))
        {
            return;
        }
        Count++;
        int slot = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            if (lines[i].Until > now && ReferenceEquals(lines[i].Text, text))
            {
                slot = i;
                break;
            }
            // Else the line that goes first makes room.
            if (lines[i].Until < lines[slot].Until)
            {
                slot = i;
            }
        }
        lines[slot] = new Line { Text = text, Position = position, Positional = positional, Until = now + Shown };
    }

    /// <summary>Where a line's sound is from the listener, as an arrow over eight directions; empty if it has no place.</summary>
    public static string Arrow(in Line line, Vector3 listener, Vector3 listenerRight)
    {
        if (!line.Positional)
        {
            return "";
        }
        var to = line.Position - listener;
        to.Y = 0f;
        if (to.LengthSquared() < 1f)
        {
            return "";
        }
        var forward = new Vector3(-listenerRight.Z, 0f, listenerRight.X);
        float angle = MathF.Atan2(Vector3.Dot(to, listenerRight), Vector3.Dot(to, forward)) * (180f / MathF.PI);
        int sector = (int)MathF.Round(angle / 45f);
        return Arrows[((sector % 8) + 8) % 8];
    }

    // Ahead, then clockwise.
    private static readonly string[] Arrows = ["↑", "↗", "→", "↘", "↓", "↙", "←", "↖"];
}
