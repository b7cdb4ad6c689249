// The engine has one current world per process, so runtime tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
