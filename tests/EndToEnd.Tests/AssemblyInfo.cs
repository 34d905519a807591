// Test classes run side by side, six at a time (many of them play a track in real time, which a starved machine
// cannot keep up with): each window run has an X server of its own (PrivateDisplay). Classes that need the
// machine to themselves are in the RunsAlone collection.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, MaxParallelThreads = 6)]
