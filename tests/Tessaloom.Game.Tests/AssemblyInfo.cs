// The game's app-wide components keep static instances, as the game itself does; tests of one assembly
// therefore run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
