// Game components keep process-wide instances (the position keeper, the ad placement), so test
// classes run one after another rather than side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
