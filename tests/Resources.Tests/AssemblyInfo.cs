// The engine stand-in (scene, log, application folders) is process-wide state; these tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
