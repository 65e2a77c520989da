// The tools write to the process's standard output and error, and Vars is process-wide, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
