// The engine keeps one current world and a static clock, so tests in this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
