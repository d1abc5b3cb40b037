// Every test runs the game (and the tracking service) as processes of its own, with its own data
// folder and free ports, so test classes run side by side; the tests of one class one at a time.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]
