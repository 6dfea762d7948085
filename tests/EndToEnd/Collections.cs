namespace EndToEnd;

/// <summary>Tests that touch process-wide state (world, singletons, built-in resources, the publisher stand-in).</summary>
[CollectionDefinition("World", DisableParallelization = true)]
public sealed class WorldCollection { }

/// <summary>Tests that open the window: one at a time, on one display.</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<DisplayFixture> { }
