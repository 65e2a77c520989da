// The world a node is made in is process-wide, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
