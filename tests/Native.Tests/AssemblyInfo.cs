// The bridge, the native side and the log are process-wide state; these tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
