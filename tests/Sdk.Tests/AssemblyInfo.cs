// The engine has one current world per process, and the SDK's switches are static: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
