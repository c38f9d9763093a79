// Test classes run side by side, except those that share the game's process-wide references (the
// position keeper, the ad placement, the ad network, the driving flag): see SharedStateCollections.
[assembly: CollectionBehavior("Mirelo.Tests.SharedStateCollections", "Mirelo.Tests")]
