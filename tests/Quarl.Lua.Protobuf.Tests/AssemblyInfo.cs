// Lua states share process-wide tables of the binding layer: run the tests one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
