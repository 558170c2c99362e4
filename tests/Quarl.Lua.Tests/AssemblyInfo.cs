// One engine per process and process-wide counters of held objects: run the tests one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
