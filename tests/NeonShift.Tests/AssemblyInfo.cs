using Xunit;

// The game keeps a few process-wide flags (pause, tutorial, save-file state): tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
