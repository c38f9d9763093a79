using Mirelo.Engine;

namespace Mirelo.Game;

/// <summary>
/// Marks the loss panel, so other screens (the pause menu) can tell that the game is lost. While it shows,
/// the pointer is free for its two buttons, and one line says what killed the player.
/// </summary>
public sealed class LossPanel : Component
{
    /// <summary>The line that names the killer; may be unset.</summary>
    public TextLabel? cause;

    /// <summary>Whether a loss panel is on screen in any loaded scene.</summary>
    public static bool IsUp(Runtime runtime) => runtime.FindObjectOfType<LossPanel>() != null;

    protected override void OnEnabled()
    {
        Runtime.Host.CursorVisible = true;
        if (cause != null)
        {
            cause.Text = Cause(Runtime);
        }
    }

    /// <summary>What killed the player: the animal whose countdown ran out, else the deadly place he stands in.</summary>
    public static string Cause(Runtime runtime)
    {
        var zones = runtime.All<NavMeshTrig>();
        for (int i = 0; i < zones.Count; i++)
        {
            var z = (NavMeshTrig)zones[i];
            if (z.time < 0f && SceneObject.Alive(z.kendani))
            {
                return ByAnimal(z.kendani!.Tag);
            }
        }
        var places = runtime.All<HazardWarning>();
        for (int i = 0; i < places.Count; i++)
        {
            var p = (HazardWarning)places[i];
            if (p.zone is { bul: 1 } && p.cause.Length > 0)
            {
                return p.cause;
            }
        }
        return "";
    }

    public static string ByAnimal(string tag) => tag.TrimEnd('2') switch
    {
        "boar" => "Gored by a wild boar.",
        "bear" => "Mauled by a bear.",
        "wolf" => "Brought down by a wolf.",
        "stag" => "Trampled by a stag.",
        _ => "Killed by a wild animal.",
    };
}
