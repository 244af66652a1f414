// The engine keeps its scene, time and loop state in statics, so tests that drive it run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Countersteer.Game.Tests;

[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection;
