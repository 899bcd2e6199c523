// Windows share one X display and keyboard focus follows the pointer there: one window at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
