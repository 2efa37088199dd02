// The engine is one global world (frame loop, scenes, main thread): tests must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
