namespace Pilgrimage.Platform.Tests.Support;

/// <summary>Tests that read the shared probe journal run one after another.</summary>
[CollectionDefinition("journal", DisableParallelization = true)]
public sealed class JournalRuns;
