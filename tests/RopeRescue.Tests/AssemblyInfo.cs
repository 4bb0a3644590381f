// The engine keeps one current world per process (scene, time, pools), so test classes must not
// run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
