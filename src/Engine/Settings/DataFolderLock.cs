namespace Engine.Settings;

/// <summary>
/// One writer per data folder: a lock file (<see cref="FileName"/>) kept open, exclusively, for as
/// long as a running game uses the folder. A second copy of the game on the same folder cannot take
/// it and must not start, or each copy would write its own settings over the other's. The system
/// drops the lock when the holder exits or dies, so a crash never leaves the folder locked; the file
/// itself stays (an empty marker) and is simply taken again by the next run.
/// </summary>
/// <remarks>
/// The lock is the exclusive share mode of the .NET file stream: a real share mode on Windows and an
/// advisory <c>flock</c> on Unix-like systems, which every copy of this game honours. Opening the
/// folder also checks that it can be created and written to, so an unusable folder is refused at
/// start instead of losing the first save.
/// </remarks>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>The lock file's name inside the data folder.</summary>
    public const string FileName = "settings.lock";

    FileStream? stream;

    DataFolderLock(string folder, FileStream stream)
    {
        Folder = folder;
        this.stream = stream;
    }

    /// <summary>The locked folder, as a full path.</summary>
    public string Folder { get; }

    /// <summary>Whether this process still holds the lock.</summary>
    public bool IsHeld => stream is not null;

    /// <summary>
    /// Creates <paramref name="folder"/> if needed, checks that it can be written to, and takes its
    /// lock. Throws <see cref="DataFolderException"/> with <see cref="DataFolderException.InUse"/> set
    /// when another process (or another lock in this one) holds it, and clear otherwise when the
    /// folder cannot be created, written to or locked.
    /// </summary>
    public static DataFolderLock Acquire(string folder)
    {
        if (string.IsNullOrWhiteSpace(folder))
            throw new DataFolderException(folder ?? "", "no folder was named", inUse: false);
        string full;
        try
        {
            full = Path.GetFullPath(folder);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or System.Security.SecurityException)
        {
            throw new DataFolderException(folder, e.Message, inUse: false);
        }

        try
        {
            Directory.CreateDirectory(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new DataFolderException(full, "it cannot be created (" + e.Message + ")", inUse: false);
        }

        string lockPath = Path.Combine(full, FileName);
        try
        {
            var stream = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            try
            {
                ProbeWritable(full);
            }
            catch
            {
                stream.Dispose();
                throw;
            }
            return new DataFolderLock(full, stream);
        }
        catch (DataFolderException)
        {
            throw;
        }
        catch (UnauthorizedAccessException e)
        {
            throw new DataFolderException(full, "it cannot be written to (" + e.Message + ")", inUse: false);
        }
        catch (IOException e)
        {
            // The exclusive open fails the same way for a held lock and for a broken disk; a folder
            // that takes a new file beside an existing lock file is one whose lock is held.
            bool writable;
            try
            {
                ProbeWritable(full);
                writable = File.Exists(lockPath);
            }
            catch (DataFolderException)
            {
                writable = false;
            }
            if (writable)
                throw new DataFolderException(full, "another copy of the game is using it", inUse: true);
            throw new DataFolderException(full, "it cannot be written to (" + e.Message + ")", inUse: false);
        }
    }

    static void ProbeWritable(string folder)
    {
        // The saves write a temporary file beside the settings and rename it; a folder that takes a
        // new file takes those.
        string probe = Path.Combine(folder, ".write-check-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var s = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
            s.WriteByte(0);
            s.Flush(flushToDisk: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException(folder, "it cannot be written to (" + e.Message + ")", inUse: false);
        }
    }

    /// <summary>Releases the lock; a later <see cref="Acquire"/> on the folder succeeds.</summary>
    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
    }
}

/// <summary>A data folder that cannot be used: held by another copy of the game, or not writable.</summary>
public sealed class DataFolderException : IOException
{
    /// <summary>Builds the exception for <paramref name="folder"/> with the <paramref name="reason"/> shown after it.</summary>
    public DataFolderException(string folder, string reason, bool inUse)
        : base($"The data folder '{folder}' cannot be used: {reason}.")
    {
        Folder = folder;
        Reason = reason;
        InUse = inUse;
    }

    /// <summary>The folder, as a full path where one could be made.</summary>
    public string Folder { get; }

    /// <summary>Why it cannot be used, in a few words.</summary>
    public string Reason { get; }

    /// <summary>Whether another copy of the game holds the folder's lock.</summary>
    public bool InUse { get; }
}
