/*
 * Opens a folder through libc, calls fsync on its descriptor and closes it; callers run it after
 * their rename, since the folder entry is what it flushes.
 */
using System.Runtime.InteropServices;

namespace BusRoute.Engine;

/// <summary>Makes a rename inside a folder durable by syncing the folder itself (Linux and macOS).</summary>
internal static partial class DirectorySync
{
    static bool _unavailable;

    public static void Flush(string dir)
    {
        int flags;
        if (OperatingSystem.IsLinux()) flags = 0x80000;          // O_RDONLY | O_CLOEXEC
        else if (OperatingSystem.IsMacOS()) flags = 0x1000000;   // O_RDONLY | O_CLOEXEC
        else return;
        if (_unavailable) return;
        try
        {
            int fd = Open(dir, flags);
            // A folder that cannot be opened is skipped without an exception, so the caller's
            // finished rename still counts as a success.
            if (fd < 0) return;
            try { FSync(fd); }
            finally { Close(fd); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Stays set for the life of the process, so later calls return early instead of
            // repeating a failed library lookup.
            _unavailable = true;
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int FSync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
