// Window classes run side by side, each in a collection of its own, with their probes taking turns in WindowRun;
// every other class drives the platform's static state and shares one collection, run one test at a time (see
// TestLanes). No cap on the threads here: the probes' turns are the cap.
[assembly: Xunit.CollectionBehavior("Game.Tests.TestLanes", "Game.Tests", MaxParallelThreads = -1)]
