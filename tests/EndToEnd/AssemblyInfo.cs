using Xunit;

// Each test starts the real program in its own window; one at a time keeps the virtual screen calm.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
