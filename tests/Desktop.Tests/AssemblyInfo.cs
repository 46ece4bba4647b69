// The host sets process-wide state (the game's current runtime, the haptics provider, the console
// cancel handler), so its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
