// The engine keeps one current runtime, so tests that drive it must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
