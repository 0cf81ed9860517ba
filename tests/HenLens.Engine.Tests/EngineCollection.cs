namespace HenLens.Engine.Tests;

// The engine has static state (scene, player, log); its tests run one at a time.
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection { }
