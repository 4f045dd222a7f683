// Window tests share one X display.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
