// End-to-end runs share the build cache of test packages; one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
