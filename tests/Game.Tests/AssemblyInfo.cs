using Xunit;

// the game keeps process-wide state (shared game state, ad manager), so its tests run one at a time
[assembly: CollectionBehavior(DisableTestParallelization = true)]
