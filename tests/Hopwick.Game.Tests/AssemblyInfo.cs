// The game keeps a few process-wide single instances (the advertising front, the sound switches, the
// level tracker), as a running game has one of each. Test classes therefore run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
