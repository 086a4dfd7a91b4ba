namespace Corvel.Game.Tests;

/// <summary>
/// Tests that change process-wide state (the colour theme, the language) run in this collection, alone,
/// so no other test reads that state while it changes.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StaticServicesCollection
{
    public const string Name = "Static services";
}

/// <summary>Tests that open a window on SDL's offscreen driver run in this collection, one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RenderedCollection
{
    public const string Name = "Rendered";
}
