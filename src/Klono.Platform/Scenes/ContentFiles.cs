namespace Klono.Platform;

/// <summary>
/// Walking and opening files under a content folder without leaving it: links are followed only
/// while they stay inside the folder, and a link loop is reported once instead of walked forever.
/// </summary>
internal static class ContentFiles
{
    /// <summary>Links followed while resolving one path, as the system allows.</summary>
    private const int MaxLinkHops = 40;

    /// <summary>
    /// The path with every link along it resolved (the file itself need not exist); null when the
    /// links go round in a loop or cannot be read.
    /// </summary>
    public static string? RealPath(string path)
    {
        var full = Path.GetFullPath(path);
        var root = Path.GetPathRoot(full) ?? "/";
        return RealPath(root, full[root.Length..]);
    }

    /// <summary>The real path of <paramref name="relative"/> below a folder whose path is already real.</summary>
    private static string? RealPath(string realStart, string relative)
    {
        var root = Path.GetPathRoot(realStart) ?? "/";
        var pending = new Stack<string>(relative.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries).Reverse());
        string current = realStart;
        int hops = 0;
        while (pending.Count > 0)
        {
            var part = pending.Pop();
            if (part == ".") continue;
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? root;
                continue;
            }
            var next = Path.Combine(current, part);
            FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            string? target;
            try
            {
                target = info.LinkTarget;
            }
            catch (IOException)
            {
                return null;
            }
            if (target is null)
            {
                current = next;
                continue;
            }
            if (++hops > MaxLinkHops) return null;
            // Resolve the link's target part by part too: it may be relative and hold links itself.
            var resolved = Path.IsPathRooted(target) ? target : Path.Combine(current, target);
            var fullTarget = Path.GetFullPath(resolved);
            var targetRoot = Path.GetPathRoot(fullTarget) ?? "/";
            foreach (var p in fullTarget[targetRoot.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries).Reverse())
                pending.Push(p);
            current = targetRoot;
        }
        return current;
    }

    /// <summary>Null when the file, links resolved, lies inside the content folder; else why not.</summary>
    public static string? Outside(string contentDir, string path)
    {
        var fullDir = Path.GetFullPath(contentDir);
        var root = RealRoot(fullDir);
        var full = Path.GetFullPath(path);
        // Below the content folder only the part inside it needs resolving: a few steps a file.
        var real = IsInside(fullDir, full) ? RealPath(root, full[fullDir.Length..]) : RealPath(full);
        if (real is null) return "its links go round in a loop";
        return IsInside(root, real) ? null : $"it is a link to {real}, outside the content folder";
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> realRoots = new(StringComparer.Ordinal);

    // The content folder itself is resolved once per run.
    private static string RealRoot(string fullDir) =>
        realRoots.GetOrAdd(fullDir, d => RealPath(d) ?? d);

    private static bool IsInside(string root, string path)
    {
        var r = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return path == root || path.StartsWith(r, StringComparison.Ordinal);
    }

    /// <summary>
    /// The files under a folder of the content whose names end so, in ordinal order, with a line
    /// for each link that leads out of the content folder or back into a folder already walked.
    /// </summary>
    public static List<string> Enumerate(string contentDir, string folder, string ending, List<string> errors)
    {
        var found = new List<string>();
        if (!Directory.Exists(folder)) return found;
        var root = RealPath(contentDir) ?? Path.GetFullPath(contentDir);
        var walked = new HashSet<string>(StringComparer.Ordinal);
        var queue = new Queue<string>();
        queue.Enqueue(folder);
        var options = new EnumerationOptions { RecurseSubdirectories = false, IgnoreInaccessible = true, AttributesToSkip = 0 };
        while (queue.Count > 0)
        {
            var dir = queue.Dequeue();
            var real = RealPath(dir);
            if (real is null)
            {
                errors.Add($"{dir}: a link loop; links under content/ must lead to a file or a folder");
                continue;
            }
            if (!IsInside(root, real))
            {
                errors.Add($"{dir}: a link to {real}, outside the content folder");
                continue;
            }
            if (new DirectoryInfo(dir).LinkTarget is not null && Path.GetDirectoryName(dir) is { } parent
                && RealPath(parent) is { } realParent && IsInside(real, realParent))
            {
                errors.Add($"{dir}: a link loop (it leads to {real}, a folder it lies in)");
                continue;
            }
            if (!walked.Add(real))
            {
                errors.Add($"{dir}: a link back to {real}, a folder already read (a loop)");
                continue;
            }
            foreach (var sub in Directory.EnumerateDirectories(dir, "*", options).Order(StringComparer.Ordinal)) queue.Enqueue(sub);
            foreach (var file in Directory.EnumerateFiles(dir, "*" + ending, options))
            {
                if (Outside(contentDir, file) is { } why) errors.Add($"{file}: {why}");
                else found.Add(file);
            }
        }
        found.Sort(StringComparer.Ordinal);
        return found;
    }
}
