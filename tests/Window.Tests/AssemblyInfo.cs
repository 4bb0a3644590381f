// The engine keeps one current world per process and raylib one window, so tests must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
