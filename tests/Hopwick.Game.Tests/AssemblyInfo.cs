// Every runtime keeps the game's services to itself, so test classes run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
