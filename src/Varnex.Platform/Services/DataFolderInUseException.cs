namespace Varnex.Platform;

/// <summary>Another copy of the game holds the data folder; this one must not touch it.</summary>
public sealed class DataFolderInUseException(string folder)
    : Exception($"Varnex is already running with this data folder ({folder})")
{
    public string Folder { get; } = folder;
}
