namespace Varnex.Game.Tests;

/// <summary>
/// Tests that go through the loading scene share <see cref="Loader"/>'s process-wide state, so they run one after
/// another.
/// </summary>
[CollectionDefinition(Name)]
public sealed class LoaderStateCollection
{
    public const string Name = "Loader state";
}
