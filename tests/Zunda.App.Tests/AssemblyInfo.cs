using Xunit;

// The app's screens share class-wide state (the main screen's statics), as on a phone: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
