// Each test runs a real server and games that wait on it within a patience limit; one at a time keeps them within it.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
