// The engine runtime is ambient (Runtime.Current), so tests of this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
