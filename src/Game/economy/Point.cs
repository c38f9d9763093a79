/*
 * Counts entries into checkpoint volumes and mirrors the count into a label each frame, formatting
 * a new string only when the number has changed.
 */
using System.Globalization;
using Mirelo.Engine;

namespace Mirelo.Game;

/// <summary>The player's checkpoint counter: every new contact with a "checkpoint" object counts.</summary>
public class Point : Component
{
    public int point;
    public TextLabel? text;

    /// <summary>
    /// Starts at 0 to match shownText, so a count of 0 needs no formatting.
    /// </summary>
    private int shownValue;
    private string shownText = "0";

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.CompareTag("checkpoint"))
        {
            point++;
        }
    }

    protected override void OnFrame()
    {
        if (point != shownValue)
        {
            shownValue = point;
            shownText = point.ToString(CultureInfo.InvariantCulture);
        }
        if (text != null)
        {
            text.Text = shownText;
        }
    }
}
