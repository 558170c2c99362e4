using Xunit;

// One window and one engine per process.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
