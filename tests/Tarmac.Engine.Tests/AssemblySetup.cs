// Engine statics (clock, scene manager, input, log sinks) are process-wide: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
