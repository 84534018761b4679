using Xunit;

// The interface language lives in one store for the whole process (as on the device), and several
// tests set it; run the classes one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
