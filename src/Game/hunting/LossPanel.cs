using Mirelo.Engine;

namespace Mirelo.Game;

/// <summary>
/// Marks the loss panel, so other screens (the pause menu) can tell that the game is lost. While it shows,
/// the pointer is free for its two buttons.
/// </summary>
public sealed class LossPanel : Component
{
    /// <summary>Whether a loss panel is on screen in any loaded scene.</summary>
    public static bool IsUp(Runtime runtime) => runtime.FindObjectOfType<LossPanel>() != null;

    protected override void OnEnabled() => Runtime.Host.CursorVisible = true;
}
