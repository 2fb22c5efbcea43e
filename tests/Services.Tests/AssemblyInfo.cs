// Game tests share the game's class-level values, so they run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
