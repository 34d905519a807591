// The frame loop is process-wide: tests that run scenes take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
