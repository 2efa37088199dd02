// Tests here drive the one engine world and the one content system of the process; they must not run at the same time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
