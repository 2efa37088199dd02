// The text engine is main-thread only (one shaping buffer, lazily opened faces); tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
