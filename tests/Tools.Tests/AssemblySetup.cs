// The tools share temporary folders, ports and processes; tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
