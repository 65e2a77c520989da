// Tests that drive the game share its process-wide state, so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
