// The engine stand-in, the descriptor queue and the collection pools are process-wide; these tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
