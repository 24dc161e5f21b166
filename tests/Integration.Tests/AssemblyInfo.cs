// The game's scene-wide statics (GameManager.instance and friends) allow one game per process at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
