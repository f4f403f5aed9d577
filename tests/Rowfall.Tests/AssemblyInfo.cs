// Engines keep class-wide registrations (the game-state object, singletons), so tests that build one run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
