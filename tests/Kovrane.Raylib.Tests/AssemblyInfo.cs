// Raylib keeps one window per process and the engine one current runtime,
// so tests in this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
