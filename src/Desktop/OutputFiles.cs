namespace Desktop;

/// <summary>
/// The files a run writes besides the settings (the screenshot, the frame statistics): how their
/// folder is made and which failures mean the file could not be written.
/// </summary>
static class OutputFiles
{
    /// <summary>Makes the folder that <paramref name="path"/> goes in, as needed.</summary>
    public static void MakeFolderFor(string path)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null)
            Directory.CreateDirectory(dir);
    }

    /// <summary>
    /// Whether <paramref name="e"/> says a file or its folder could not be written (a bad or unreachable
    /// path, no permission, a full disk) rather than a fault of the program.
    /// </summary>
    public static bool IsWriteFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;
}
