using Xunit;

// The engine holds one world per process: tests that drive it must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
