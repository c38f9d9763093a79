namespace Mirelo.Game;

/// <summary>The game's own components, one class per behaviour.</summary>
internal static class GameInfo
{
}
