namespace Mirelo.Game;

/// <summary>
/// The mission whose clock ran out, kept for this run of the game across the scene's reload (in the
/// runtime's options, not stored): the reloaded scene offers the way back to its board.
/// </summary>
public sealed class MissionRetry
{
    /// <summary>1 to 3 while a way back is offered; 0 when there is none.</summary>
    public int Mission;

    /// <summary>The scene that ran it.</summary>
    public string Scene = "";

    public void Clear()
    {
        Mission = 0;
        Scene = "";
    }
}
