// Game components keep static single instances, so scenarios must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
