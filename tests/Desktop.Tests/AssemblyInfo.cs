// One GL context and the process-wide scene: the tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
