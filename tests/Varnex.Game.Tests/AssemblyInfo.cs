// Scene-wide instances are static: tests that build scenes must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
