// The runtime is one per process, like the phone's: tests that drive it run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
