namespace BusRoute.Engine;

/// <summary>
/// The player's files (store, controls, logs, recordings) are theirs alone: folders made 0700 and
/// files 0600 whatever the umask (the mode is given at creation, so nothing is ever wider).
/// </summary>
public static class PrivateFiles
{
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>Makes the folder (and its missing parents) owner-only; an existing folder keeps its mode.</summary>
    public static void MakeFolder(string dir)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
        else Directory.CreateDirectory(dir, FolderMode);
    }

    /// <summary>Opens a file that, when this call creates it, is readable and writable by its owner only.</summary>
    public static FileStream Open(string path, System.IO.FileMode mode, FileAccess access, FileShare share = FileShare.None, int bufferSize = 4096)
    {
        var options = new FileStreamOptions { Mode = mode, Access = access, Share = share, BufferSize = bufferSize };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = FileMode;
        return new FileStream(path, options);
    }

    /// <summary>Moves a log that reached its size aside as "name.1" (one older file kept); false when it stays.</summary>
    public static bool RotateIfOver(string path, long limit, long adding)
    {
        var info = new FileInfo(path);
        if (!info.Exists || info.Length + adding <= limit) return false;
        File.Move(path, path + ".1", overwrite: true);
        return true;
    }
}
