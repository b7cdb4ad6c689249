// The engine has one current world per process, so engine tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
