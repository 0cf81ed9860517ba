/*
 * Runs the "Engine" collection's tests without parallel execution beside other collections.
 */
namespace HenLens.Tests;

[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection { }
