// Game tests share the platform's static state, so they run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
