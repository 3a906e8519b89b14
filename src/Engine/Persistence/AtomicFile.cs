using System.Globalization;

namespace BusRoute.Engine;

/// <summary>Whole-file writes that a crash cannot tear, and files kept aside under names that never collide.</summary>
public static class AtomicFile
{
    /// <summary>
    /// Writes through a temporary file beside the target (flushed to disk), renames it over the target
    /// and syncs the folder, so a crash leaves the old file or the new one. Throws on a file error.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        string dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        PrivateFiles.MakeFolder(dir);
        string temp = $"{path}.{Guid.NewGuid():N}.tmp";
        try
        {
            using (var stream = PrivateFiles.Open(temp, FileMode.CreateNew, FileAccess.Write))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            DirectorySync.Flush(dir);
        }
        catch
        {
            try { File.Delete(temp); } catch (Exception e) when (IsFileError(e)) { }
            throw;
        }
    }

    /// <summary>
    /// Moves a file to "name.tag-yyyyMMdd-HHmmss" (then "-1", "-2", ... when taken), never over an
    /// earlier one. Returns the new path, or null when it could not be moved.
    /// </summary>
    public static string? KeepAside(string path, string tag, DateTime now)
    {
        string stamp = now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int n = 0; n < 10000; n++)
        {
            string target = $"{path}.{tag}-{stamp}" + (n == 0 ? "" : $"-{n}");
            if (File.Exists(target) || Directory.Exists(target)) continue;
            try
            {
                File.Move(path, target, overwrite: false);
                return target;
            }
            catch (IOException) when (File.Exists(target))
            {
                // taken meanwhile: the next name
            }
            catch (Exception e) when (IsFileError(e))
            {
                return null;
            }
        }
        return null;
    }

    public static bool IsFileError(Exception e) => e is IOException or UnauthorizedAccessException or NotSupportedException;
}
