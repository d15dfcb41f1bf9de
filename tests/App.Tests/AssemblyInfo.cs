// The engine stand-in, the log and the stores are process-wide state; these tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
