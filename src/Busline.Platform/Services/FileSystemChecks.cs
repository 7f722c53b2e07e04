using System.Runtime.InteropServices;

namespace Busline.Platform.Services;

/// <summary>What a path is, after following symbolic links.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Directory,
    /// <summary>A named pipe: opening it waits for the other end, so the game never opens one.</summary>
    Pipe,
    /// <summary>A character or block device (/dev/null, /dev/zero, a terminal, a disk).</summary>
    Device,
    Socket,
    /// <summary>It exists, but this system cannot tell what it is (treated as a regular file).</summary>
    Unknown,
}

/// <summary>
/// The few file-system questions .NET does not answer: what kind of file a path is (.NET reports pipes and devices
/// as plain files, and opening a pipe blocks), and flushing a folder so a rename in it survives a power cut.
/// Both ask Linux directly; elsewhere they answer what .NET can tell and do nothing.
/// </summary>
public static class FileSystemChecks
{
    /// <summary>The kind of file at <paramref name="path"/>, following symbolic links.</summary>
    public static FileKind KindOf(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                var buffer = new byte[256];
                const int AtFdCwd = -100;
                const uint StatxType = 0x1;
                if (Statx(AtFdCwd, path, 0, StatxType, buffer) == 0)
                {
                    // struct statx keeps stx_mode (16 bits) at byte 28 on every architecture.
                    int mode = BitConverter.ToUInt16(buffer, 28) & 0xF000;
                    return mode switch
                    {
                        0x8000 => FileKind.Regular,
                        0x4000 => FileKind.Directory,
                        0x1000 => FileKind.Pipe,
                        0x2000 or 0x6000 => FileKind.Device,
                        0xC000 => FileKind.Socket,
                        _ => FileKind.Unknown,
                    };
                }
                int errno = Marshal.GetLastPInvokeError();
                const int ENOENT = 2, ENOTDIR = 20, ELOOP = 40;
                if (errno is ENOENT or ENOTDIR or ELOOP) return FileKind.Missing;
                // Anything else (no permission on a parent, ...): let the caller's open report it.
                return File.Exists(path) ? FileKind.Unknown : Directory.Exists(path) ? FileKind.Directory : FileKind.Missing;
            }
            catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException) { /* an old C library: fall through */ }
        }
        if (Directory.Exists(path)) return FileKind.Directory;
        return File.Exists(path) ? FileKind.Unknown : FileKind.Missing;
    }

    /// <summary>
    /// Flushes the folder's own entry list to disk, so a file just renamed into it is still there after a power cut.
    /// False when it could not be done (or there is nothing to do on this system).
    /// </summary>
    public static bool FlushFolder(string folder)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            const int ORdOnly = 0, OCloExec = 0x80000;
            int fd = Open(folder, ORdOnly | OCloExec);
            if (fd < 0) return false;
            try { return Fsync(fd) == 0; }
            finally { Close(fd); }
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException) { return false; }
    }

    [DllImport("libc.so.6", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirFd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

    [DllImport("libc.so.6", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc.so.6", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Fsync(int fd);

    [DllImport("libc.so.6", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);
}
