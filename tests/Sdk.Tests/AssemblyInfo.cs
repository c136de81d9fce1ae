// The SDK's state is process-wide (the preferences store, the clock, the modules' statics): one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
