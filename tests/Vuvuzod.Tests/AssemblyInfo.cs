using Xunit;

// The engine world, the application folders and the manager registry are process-wide: the test classes
// that touch them would see each other's state if they ran side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
