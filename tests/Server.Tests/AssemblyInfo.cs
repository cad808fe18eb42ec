// Several test classes start their own server; they may run side by side.
[assembly: CollectionBehavior(MaxParallelThreads = 4)]
