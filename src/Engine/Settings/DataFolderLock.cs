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
/// start instead of losing the first save. The lock file is never opened through a link, so it is
/// always a file inside the folder. On Unix-like systems a lock file can be deleted under the copy that
/// holds it (or the whole folder with it), and a second copy would then lock a new one:
/// <see cref="CheckHeld"/>, asked before every save, notices that and takes the lock again, or stops
/// the saves for good when another copy may have used the folder meanwhile.
/// </remarks>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>The lock file's name inside the data folder.</summary>
    public const string FileName = "settings.lock";

    /// <summary>The prefix of the probe files that check a folder takes new files; a kill can leave one behind.</summary>
    internal const string WriteCheckPrefix = ".write-check-";

    FileStream? stream;
    readonly Lock gate = new();

    // Set once the folder was lost to another copy: from then on this copy writes nothing to it.
    string? lostReason;

    DataFolderLock(string folder, FileStream stream)
    {
        Folder = folder;
        LockPath = Path.Combine(folder, FileName);
        this.stream = stream;
    }

    /// <summary>The locked folder, as a full path.</summary>
    public string Folder { get; }

    /// <summary>The lock file's full path.</summary>
    public string LockPath { get; }

    /// <summary>Whether this process still holds the lock (as far as the last <see cref="CheckHeld"/> knows).</summary>
    public bool IsHeld => stream is not null && lostReason is null;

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
            var stream = OpenLockFile(full, lockPath);
            try
            {
                ProbeWritable(full);
            }
            catch
            {
                stream.Dispose();
                throw;
            }
            RemoveLeftoverProbes(full);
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

    // The lock file, opened and locked: created where there is none (an exclusive create never follows
    // a link), else opened only when it is a plain file, and kept only when the path still names the
    // file locked, since another copy may have replaced it between the look and the lock.
    static FileStream OpenLockFile(string folder, string lockPath)
    {
        for (int attempt = 0; ; attempt++)
        {
            var before = FileFacts.Of(lockPath, followLinks: false);
            FileStream stream;
            if (before.Kind == FileKind.Missing)
            {
                try
                {
                    stream = new FileStream(lockPath, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None);
                }
                catch (IOException) when (attempt < 3 && FileFacts.Of(lockPath, followLinks: false).Kind != FileKind.Missing)
                {
                    continue;
                }
            }
            else if (before.Kind == FileKind.Regular)
                stream = new FileStream(lockPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            else
                throw new DataFolderException(folder, $"its lock file '{FileName}' is not a plain file ({Describe(before.Kind)}); remove it", inUse: false);

            if (FileFacts.Of(stream.SafeFileHandle).SameFileAs(FileFacts.Of(lockPath, followLinks: false)))
                return stream;
            stream.Dispose();
            if (attempt >= 3)
                throw new DataFolderException(folder, $"its lock file '{FileName}' keeps changing under it", inUse: false);
        }
    }

    static string Describe(FileKind kind) => kind switch
    {
        FileKind.SymbolicLink => "a link",
        FileKind.Directory => "a folder",
        _ => "a pipe, device or socket",
    };

    /// <summary>
    /// Checks that the lock file's path still names the file this copy holds locked. When the file, or
    /// the whole folder, was removed, it makes them again and locks the new file. When the path names
    /// another file, another copy may have used the folder since, so the folder is lost to this copy for
    /// good: its own values would overwrite that copy's. Returns null while the lock is held, else why
    /// not. Any thread (the settings store calls it before each save, the desktop a few times a second).
    /// </summary>
    public string? CheckHeld()
    {
        lock (gate)
            return CheckHeldLocked();
    }

    string? CheckHeldLocked()
    {
        if (lostReason is not null || stream is null)
            return lostReason ?? "the data folder's lock was released";
        var now = FileFacts.Of(LockPath, followLinks: false);
        var held = FileFacts.Of(stream.SafeFileHandle);
        if (now.Kind == FileKind.Regular && held.SameFileAs(now))
            return null;
        if (now.Kind != FileKind.Missing)
            return Lose($"the data folder's lock file was replaced while the game ran, so another copy of the game may be using '{Folder}'");
        try
        {
            Directory.CreateDirectory(Folder);
            var fresh = OpenLockFile(Folder, LockPath);
            stream.Dispose();
            stream = fresh;
            Diagnostics.Log.Warning($"The data folder's lock file '{LockPath}' was removed while the game ran; it was made again and locked.");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Held by a copy that started in the gap, or a folder that cannot take the file now.
            return Lose($"the data folder's lock could not be taken again ({e.Message.TrimEnd('.')}), so another copy of the game may be using '{Folder}'");
        }
    }

    string Lose(string reason)
    {
        lostReason = reason;
        Diagnostics.Log.Error($"Settings are no longer written to the data folder: {reason}.");
        return reason;
    }

    static void RemoveLeftoverProbes(string folder)
    {
        // A probe lives only while its copy starts; one that is left is from a copy killed in between.
        // Under the lock no other copy is starting on the folder, but one being turned away may be
        // probing: its probe goes when its handle closes whether or not the name is still there.
        try
        {
            foreach (var path in Directory.EnumerateFileSystemEntries(folder, WriteCheckPrefix + "*"))
            {
                if (FileFacts.Of(path, followLinks: false).Kind is FileKind.Regular or FileKind.SymbolicLink)
                    File.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Diagnostics.Log.Warning($"Could not remove the leftover write checks in '{folder}': {e.Message}");
        }
    }

    static void ProbeWritable(string folder)
    {
        // The saves write a temporary file beside the settings and rename it; a folder that takes a
        // new file takes those.
        string probe = Path.Combine(folder, WriteCheckPrefix + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N"));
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
        lock (gate)
        {
            stream?.Dispose();
            stream = null;
        }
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
