// The engine stand-in, its log and the preferences store are process-wide state; these tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
