// Test classes run side by side: each window run has an X server of its own (PrivateDisplay). Classes that need
// the machine to themselves are in the RunsAlone collection.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]
