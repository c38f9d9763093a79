using System.Runtime;

namespace Mirelo.Engine;

/// <summary>
/// Keeps the collector's pauses short while scenes stream in. A district's build allocates a few MiB that
/// mostly survive, and the young generations' own budgets (about the processor's cache) let one collection
/// copy all of it in a frame: 4–7 ms, and its second generation 5–16 ms. Collecting both young generations
/// at a frame's end once <see cref="Budget"/> has been allocated since the last collection keeps each pause
/// near 1–3 ms; what survives is mostly the district itself, which would reach the old generation anyway.
/// Steady play allocates nothing, so there it never collects. Off unless a host turns it on (the game and
/// its benches): the tests' many runtimes side by side would only collect more often.
/// </summary>
public static class CollectorPacing
{
    public const long Budget = 2 << 20;

    private static long allocatedAtLast;
    private static int collectionsAtLast = -1;

    public static bool Enabled { get; set; }

    /// <summary>Collections this started (the rest are the collector's own).</summary>
    public static int Started { get; private set; }

    /// <summary>
    /// A scene has replaced the others: its build and the old scene's teardown left the heap full of holes
    /// (a fifth to a quarter of it on the island), which stay resident. Compacted at once, in a frame the
    /// build has already made long (a few hundred ms), for some 30 ms more.
    /// </summary>
    internal static void SceneReplaced()
    {
        if (!Enabled)
        {
            return;
        }
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        Started++;
        collectionsAtLast = GC.CollectionCount(0);
        allocatedAtLast = GC.GetTotalAllocatedBytes(precise: false);
    }

    internal static void EndOfFrame()
    {
        if (!Enabled)
        {
            return;
        }
        long allocated = GC.GetTotalAllocatedBytes(precise: false);
        int collections = GC.CollectionCount(0);
        if (collections != collectionsAtLast)
        {
            collectionsAtLast = collections;
            allocatedAtLast = allocated;
            return;
        }
        if (allocated - allocatedAtLast >= Budget)
        {
            GC.Collect(1, GCCollectionMode.Forced, blocking: true);
            Started++;
            collectionsAtLast = GC.CollectionCount(0);
            allocatedAtLast = GC.GetTotalAllocatedBytes(precise: false);
        }
    }
}
