using Xunit;

// the networks keep one process-wide "current" set, as a device does
[assembly: CollectionBehavior(DisableTestParallelization = true)]
