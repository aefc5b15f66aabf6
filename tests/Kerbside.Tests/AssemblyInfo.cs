// Each test has its own world, current on its own thread, so test classes run side by side; the few that use
// what a process has once are in the one non-parallel collection (see ProcessWide).
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = false)]
