// Hosts of the game share a few process-wide single instances; one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
