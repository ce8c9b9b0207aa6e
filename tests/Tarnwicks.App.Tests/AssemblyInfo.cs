// These window tests start the game as a process of their own, so they run side by side; the ones that run the game
// in the test's own process (one window a process) live in the play test projects.
[assembly: CollectionBehavior(MaxParallelThreads = 4)]
