using Mirelo.Engine;

namespace Mirelo.Game;

/// <summary>
/// A card for a few seconds when an animal falls: which kind it was and how many of the eight are down.
/// Watches the player's kill flags, so it counts what is stored, whichever way the strike came.
/// </summary>
public sealed class FelledCard : Component
{
    public SceneObject? card;
    public TextLabel? title;
    public TextLabel? line;
    public Udar? strike;
    public float seconds = 4f;

    private int last = -1;
    private int lastMask;
    private float hideAt;

    protected override void OnSceneStart() => card?.SetActive(false);

    protected override void OnFrame()
    {
        if (strike == null || card == null)
        {
            return;
        }
        int mask = Mask(strike);
        int down = System.Numerics.BitOperations.PopCount((uint)mask);
        if (last >= 0 && down > last)
        {
            int felled = System.Numerics.BitOperations.TrailingZeroCount(mask & ~lastMask);
            if (title != null)
            {
                title.Text = Title(felled);
            }
            if (line != null)
            {
                line.Text = down == Kinds.Length ? "All 8 wild animals are down. The island is yours." : $"{down} of 8 wild animals down";
            }
            card.SetActive(true);
            hideAt = Time.UnscaledTime + seconds;
        }
        (last, lastMask) = (down, mask);
        if (card.ActiveSelf && Time.UnscaledTime >= hideAt)
        {
            card.SetActive(false);
        }
    }

    /// <summary>The eight flags in their stored order, one bit each: boar, boar2, bear, bear2, wolf, wolf2, stag, stag2.</summary>
    public static int Mask(Udar u) =>
        (u.boar == 1 ? 1 : 0) | (u.boar2 == 1 ? 2 : 0) | (u.bear == 1 ? 4 : 0) | (u.bear2 == 1 ? 8 : 0)
        | (u.wolf == 1 ? 16 : 0) | (u.wolf2 == 1 ? 32 : 0) | (u.stag == 1 ? 64 : 0) | (u.stag2 == 1 ? 128 : 0);

    private static readonly string[] Kinds = ["BOAR FELLED", "BOAR FELLED", "BEAR FELLED", "BEAR FELLED", "WOLF FELLED", "WOLF FELLED", "STAG FELLED", "STAG FELLED"];

    private static string Title(int flag) => (uint)flag < Kinds.Length ? Kinds[flag] : "FELLED";
}
