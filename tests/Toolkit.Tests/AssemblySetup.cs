// The engine keeps one running world per process (like the engines it mirrors), so tests in an
// assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
