// The game keeps live instances in statics (as its controllers do), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
