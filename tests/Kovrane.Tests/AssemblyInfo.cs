// The engine keeps one current runtime and the game keeps static events and instances,
// so tests in this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
