// The game keeps its stores, profile and managers in statics, so tests must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
