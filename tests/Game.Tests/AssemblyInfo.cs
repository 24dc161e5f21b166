// Game statics such as GameManager.instance are scene-wide, so tests run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
