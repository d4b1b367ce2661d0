namespace Varnex.Desktop;

/// <summary>Whether a screenshot can be written where asked, checked before a run so a long run does not end in a failed save.</summary>
public static class ScreenshotTarget
{
    /// <summary>Null when the picture can be written to <paramref name="path"/> (its folder is made if missing), else why not.</summary>
    public static string? Problem(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return "not a usable path";
        }
        if (Directory.Exists(full)) return "that is a folder";
        string? folder = Path.GetDirectoryName(full);
        if (string.IsNullOrEmpty(folder)) return "the path has no folder";

        // The nearest part of the path that exists must be a folder, or nothing can be made under it.
        for (string? part = folder; !string.IsNullOrEmpty(part); part = Path.GetDirectoryName(part))
        {
            if (Directory.Exists(part)) break;
            if (File.Exists(part)) return $"{part} is a file, not a folder";
        }
        try
        {
            Directory.CreateDirectory(folder);
            // A probe file next to the picture: the folder may exist and still refuse writes.
            string probe = Path.Combine(folder, "." + Path.GetFileName(full) + "." + Environment.ProcessId + ".probe");
            using (File.Create(probe, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"the folder {folder} cannot be written ({ex.Message.TrimEnd('.')})";
        }
    }
}
