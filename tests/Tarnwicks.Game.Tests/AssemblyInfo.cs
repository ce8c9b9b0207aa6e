// Tests drive the one running engine and its static helpers, so they must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
