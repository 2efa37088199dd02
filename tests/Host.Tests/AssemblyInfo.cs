// Tests here drive the one engine world of the process; they must not run at the same time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
