// Framework statics (the messenger's table, the CRC call counter, the engine log's sink) are
// process-wide, so test classes must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
