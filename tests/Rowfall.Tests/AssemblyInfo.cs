// Engines keep their singletons, game-state object and once-per-process flags to themselves (Engine.Instances),
// so test classes run in parallel. A test never changes process-wide state (environment, current directory).
