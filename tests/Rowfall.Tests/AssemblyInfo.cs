// Engines keep class-wide registrations (singletons, the game-state object), so engine tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
