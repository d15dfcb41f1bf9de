// The engine stand-in is process-wide state; its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
