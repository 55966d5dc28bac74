// The engine keeps a current host and process-wide records; tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
