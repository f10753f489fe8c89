namespace Quillmere.Game.Tests;

// Tests that touch process-wide stores, sinks or the running engine share this collection so they never run in parallel.
[CollectionDefinition("ProcessWide", DisableParallelization = true)]
public sealed class ProcessWideCollection;
