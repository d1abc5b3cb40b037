// Each test class starts its own tracking service (and a browser where it needs one); several at once
// would only compete for the same cores.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
