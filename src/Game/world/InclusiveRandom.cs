using Mirelo.Engine;

namespace Mirelo.Game;

/// <summary>Real draws where both ends of the range can come up, as the idle blend and the tree headings want.</summary>
internal static class InclusiveRandom
{
    // A fine grid of 2^24 steps: as fine as a float's mantissa, and the last step lands on the top.
    private const int Steps = 1 << 24;

    /// <summary>Uniform in [0, max], both ends included.</summary>
    public static float Draw(Random random, float max) => random.Next(0, Steps + 1) / (float)Steps * max;
}
