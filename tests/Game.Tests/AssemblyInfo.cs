// Game components keep static singletons (Instance, GameStateChanged), so game tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
