namespace Corvel.Engine.Tests;

/// <summary>
/// Tests that count the process's graphics objects (<see cref="Graphics.Memory"/>) run alone in this collection:
/// tests running beside them make and free meshes and textures too.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessCountsCollection
{
    public const string Name = "Process counts";
}
