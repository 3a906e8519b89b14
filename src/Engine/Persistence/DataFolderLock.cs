namespace BusRoute.Engine;

/// <summary>
/// One game per data folder: the running game holds an exclusive lock on busroute.lock. The lock is the
/// operating system's (it ends with the process), so a killed game never leaves one behind; the file
/// itself may stay and means nothing.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "busroute.lock";

    /// <summary>What a second copy on the same folder tells the player.</summary>
    public const string SecondCopyNotice =
        "The game is already running with this save. This copy plays without saving: what you win here is not kept.";

    FileStream? _file;

    DataFolderLock(FileStream file) => _file = file;

    /// <summary>Takes the folder's lock; null when another running game holds it.</summary>
    /// <exception cref="IOException">the folder cannot hold a lock file (other than being held)</exception>
    public static DataFolderLock? TryTake(string dataDir)
    {
        PrivateFiles.MakeFolder(dataDir);
        string path = Path.Combine(dataDir, FileName);
        try
        {
            var file = PrivateFiles.Open(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            // the holder's process id, for a person looking at the folder
            file.SetLength(0);
            file.Write(System.Text.Encoding.ASCII.GetBytes($"{Environment.ProcessId}\n"));
            file.Flush();
            return new DataFolderLock(file);
        }
        catch (IOException) when (File.Exists(path))
        {
            return null;
        }
    }

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}
