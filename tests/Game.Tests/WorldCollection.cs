/*
 * Keeps tests that reset the shared World from running in parallel.
 */
namespace Game.Tests;

/// <summary>
/// Test classes join through this exact string.
/// </summary>
[CollectionDefinition("World", DisableParallelization = true)]
public sealed class WorldCollection { }
