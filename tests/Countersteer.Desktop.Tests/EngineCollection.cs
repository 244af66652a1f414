// The engine keeps its scene, time and loop state in statics: tests that build objects or run the game loop
// (a headless run, the merged cars) must not run beside each other.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
