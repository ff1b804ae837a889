// raylib draws one window per process: the window tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
