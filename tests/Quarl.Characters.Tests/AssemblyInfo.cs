using Xunit;

// The engine holds one world per process (and the window tests one window): tests run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
