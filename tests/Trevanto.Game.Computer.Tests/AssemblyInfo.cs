// Scenes reach their managers through process-wide static instances: one world at a time.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
