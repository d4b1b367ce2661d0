namespace Varnex.Platform;

/// <summary>The application's data folder and the text files in it.</summary>
public sealed class DataFolder
{
    public DataFolder(string path) => Path = path;

    public string Path { get; }

    public string PathOf(string fileName) => System.IO.Path.Combine(Path, fileName);

    public bool Exists(string fileName) => File.Exists(PathOf(fileName));

    public string ReadText(string fileName) => File.ReadAllText(PathOf(fileName));

    /// <summary>Writes through a temporary file renamed into place, so a crash never leaves half a file.</summary>
    public void WriteText(string fileName, string text)
    {
        Directory.CreateDirectory(Path);
        string target = PathOf(fileName);
        string temp = target + ".tmp";
        File.WriteAllText(temp, text);
        File.Move(temp, target, overwrite: true);
    }
}
