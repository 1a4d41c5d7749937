// TestHost runs an engine runtime in the default context, where Runtime.Current is ambient.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
