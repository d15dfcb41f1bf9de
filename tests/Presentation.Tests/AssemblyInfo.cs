// Most of these tests build their views in the process's host (they make no host of their own): one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
