namespace BusRoute.Engine;

/// <summary>Which addresses the game may hand the platform's opener (the browser stand-in).</summary>
public static class OpenableAddress
{
    /// <summary>Documents a file address may show: the opener would start a program given one.</summary>
    static readonly HashSet<string> DocumentTypes = new(StringComparer.OrdinalIgnoreCase)
    {
        ".html", ".htm", ".pdf", ".txt", ".md", ".png", ".jpg", ".jpeg",
    };

    /// <summary>
    /// Absolute http and https addresses, and file addresses of an existing folder or document. A file
    /// address is judged by what its links finally point at, and that target is what gets opened, so a
    /// link named like a document cannot hand the opener a program.
    /// </summary>
    public static bool Check(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u)) return false;
        if (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
        {
            if (string.IsNullOrEmpty(u.Host)) return false;
        }
        else if (u.Scheme == Uri.UriSchemeFile)
        {
            string? local = ResolveLinks(u.LocalPath);
            if (local == null) return false;
            bool folder = Directory.Exists(local);
            if (!folder && !(File.Exists(local) && DocumentTypes.Contains(Path.GetExtension(local)))) return false;
            u = new Uri(local);
        }
        else return false;
        uri = u;
        return true;
    }

    /// <summary>The real path behind every link in the path; null when it cannot be followed (a loop, a dangling link).</summary>
    static string? ResolveLinks(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            // resolve the folders first, then the last part, as the opener would meet them
            string? parent = Path.GetDirectoryName(full);
            if (parent != null && parent != full)
            {
                string? realParent = ResolveLinks(parent);
                if (realParent == null) return null;
                full = Path.Combine(realParent, Path.GetFileName(full));
            }
            FileSystemInfo info = Directory.Exists(full) ? new DirectoryInfo(full) : new FileInfo(full);
            if (info.LinkTarget == null) return full;
            FileSystemInfo? target = info.ResolveLinkTarget(returnFinalTarget: true);
            return target is { Exists: true } ? ResolveLinks(target.FullName) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }
}
