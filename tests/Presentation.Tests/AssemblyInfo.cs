// Presenters run on the one kernel, frame clock and popup layer of the process: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
