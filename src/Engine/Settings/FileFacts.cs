using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Engine.Settings;

/// <summary>What kind of thing a path names.</summary>
internal enum FileKind : byte
{
    Missing,
    Regular,
    Directory,
    SymbolicLink,

    /// <summary>A pipe, a device, a socket: nothing a settings file or a lock file can be.</summary>
    Other,
}

/// <summary>
/// What the system says of a path or of an open file: its kind, its size, and which file it is
/// (device and inode), so that a path can be checked to still name a file held open. The .NET file
/// calls tell neither a pipe from a file nor one file from another, so on Linux this asks the kernel
/// (statx); elsewhere it knows what the .NET calls know, and <see cref="HasIdentity"/> is false.
/// </summary>
internal readonly partial record struct FileFacts(FileKind Kind, long Size, ulong Device, ulong Inode)
{
    /// <summary>Whether <see cref="Device"/> and <see cref="Inode"/> name the file.</summary>
    public bool HasIdentity => Device != 0 || Inode != 0;

    /// <summary>Whether both name the same file; true when either cannot tell.</summary>
    public bool SameFileAs(FileFacts other) =>
        !HasIdentity || !other.HasIdentity || (Device == other.Device && Inode == other.Inode);

    static readonly FileFacts Missing = new(FileKind.Missing, 0, 0, 0);

    /// <summary>
    /// The facts of <paramref name="path"/>; with <paramref name="followLinks"/> false a symbolic link
    /// is reported as one instead of as what it points at. Never opens the path, so a pipe cannot block it.
    /// </summary>
    public static FileFacts Of(string path, bool followLinks)
    {
        if (OperatingSystem.IsLinux() && Native.Stat(Native.AtCurrentFolder, path, followLinks ? 0 : Native.AtNoFollow) is { } facts)
            return facts;
        var info = new FileInfo(path);
        if (!followLinks && info.LinkTarget is not null)
            return new FileFacts(FileKind.SymbolicLink, 0, 0, 0);
        if (Directory.Exists(path))
            return new FileFacts(FileKind.Directory, 0, 0, 0);
        return info.Exists ? new FileFacts(FileKind.Regular, info.Length, 0, 0) : Missing;
    }

    /// <summary>The facts of the open file <paramref name="handle"/>; its identity only on Linux.</summary>
    public static FileFacts Of(SafeFileHandle handle)
    {
        if (OperatingSystem.IsLinux() && !handle.IsInvalid && !handle.IsClosed)
        {
            bool added = false;
            try
            {
                handle.DangerousAddRef(ref added);
                if (Native.Stat((int)handle.DangerousGetHandle(), "", Native.AtEmptyPath) is { } facts)
                    return facts;
            }
            finally
            {
                if (added)
                    handle.DangerousRelease();
            }
        }
        return new FileFacts(FileKind.Regular, RandomAccess.GetLength(handle), 0, 0);
    }

    static partial class Native
    {
        public const int AtCurrentFolder = -100, AtNoFollow = 0x100, AtEmptyPath = 0x1000;
        const uint WantTypeInodeSize = 0x1 | 0x100 | 0x200;
        const int NoSuchFile = 2, NotAFolder = 20;

        // The Linux statx record is the same on every architecture, unlike stat's.
        const int ModeAt = 28, InodeAt = 32, SizeAt = 40, DeviceMajorAt = 136, DeviceMinorAt = 140, RecordSize = 256;

        /// <summary>Null when the kernel cannot say (no statx, an unexpected error): the caller falls back.</summary>
        public static unsafe FileFacts? Stat(int folder, string path, int flags)
        {
            byte* record = stackalloc byte[RecordSize];
            try
            {
                if (statx(folder, path, flags, WantTypeInodeSize, record) != 0)
                {
                    int errno = Marshal.GetLastPInvokeError();
                    return errno is NoSuchFile or NotAFolder ? Missing : null;
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return null;
            }
            var bytes = new ReadOnlySpan<byte>(record, RecordSize);
            int mode = MemoryMarshal.Read<ushort>(bytes[ModeAt..]) & 0xF000;
            var kind = mode switch
            {
                0x8000 => FileKind.Regular,
                0x4000 => FileKind.Directory,
                0xA000 => FileKind.SymbolicLink,
                _ => FileKind.Other,
            };
            ulong device = (ulong)MemoryMarshal.Read<uint>(bytes[DeviceMajorAt..]) << 32 | MemoryMarshal.Read<uint>(bytes[DeviceMinorAt..]);
            return new FileFacts(kind, (long)MemoryMarshal.Read<ulong>(bytes[SizeAt..]), device, MemoryMarshal.Read<ulong>(bytes[InodeAt..]));
        }

        [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        private static unsafe partial int statx(int folder, string path, int flags, uint mask, byte* record);
    }
}
