// The engine keeps one running world per process (like the engines it mirrors), so every test class
// shares one collection and runs one at a time. Classes that only talk to their own tracking-service
// process over HTTP, and never touch the engine, name a collection of their own (see
// ServiceOnlyCollections) and run beside it.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly, DisableTestParallelization = false)]
