// The bundle switches, the key salt and the engine's table of loaded bundles are process-wide,
// so test classes must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
