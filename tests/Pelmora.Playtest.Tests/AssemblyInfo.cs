// The engine keeps one frame loop, one clock set and one log per process, as the game does,
// so tests that touch them run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
