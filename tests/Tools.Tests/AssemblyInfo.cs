// Tools tests start servers and engine worlds; one at a time keeps ports and the current world simple.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
