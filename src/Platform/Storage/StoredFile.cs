namespace Thumpmeter.Platform.Storage;

/// <summary>
/// The one way a file the program keeps in its data folder is read: only a regular file is opened (a pipe would
/// block the reader for ever, a link to a device such as /dev/zero never ends), only up to its reader's size
/// limit, and never past the size it had when it was looked at. What cannot be used is kept aside under a
/// <c>.damaged</c> name, so the next start reads a fresh file and nothing the user had is deleted. Any thread.
/// </summary>
public static class StoredFile
{
    /// <summary>What reading a stored file gave.</summary>
    /// <param name="Bytes">The content; null when the file is missing or was not usable.</param>
    /// <param name="Problem">Why a file that is there was not used, for a warning (it names the file); null otherwise.</param>
    public readonly record struct Content(byte[]? Bytes, string? Problem)
    {
        public bool Missing => Bytes is null && Problem is null;
    }

    /// <summary>
    /// The bytes of <paramref name="path"/>. A missing file is no bytes and no problem; a pipe, device, folder or a
    /// file over <paramref name="limit"/> is refused with its problem, and kept aside (<see cref="KeepAside"/>)
    /// when <paramref name="keepAside"/> (the program's own files; never a file the user named); a file that
    /// cannot be read (no permission) is left where it is, with its problem.
    /// </summary>
    public static Content Read(string path, long limit, bool keepAside = true)
    {
        var (stream, problem) = Open(path, limit, keepAside);
        if (stream is null)
        {
            return new(null, problem);
        }

        try
        {
            using (stream)
            {
                var bytes = new byte[stream.Length];
                var filled = 0;
                int read;
                while (filled < bytes.Length && (read = stream.Read(bytes, filled, bytes.Length - filled)) > 0)
                {
                    filled += read;
                }

                // A file that shrank while it was read gives what it had.
                return new(filled == bytes.Length ? bytes : bytes[..filled], null);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new(null, $"'{path}' could not be read ({e.Message})");
        }
    }

    /// <summary>
    /// <see cref="Read"/> as a stream, for readers that go line by line: it ends at the size the file had when it
    /// was looked at (within <paramref name="limit"/>), however much it grows meanwhile. Null with the problem
    /// (null too when the file is missing).
    /// </summary>
    public static (Stream? Stream, string? Problem) Open(string path, long limit, bool keepAside = true)
    {
        var kind = FileChecks.KindOf(path, out var size);
        if (kind == FileKind.Missing && !IsDanglingLink(path))
        {
            return (null, null);
        }

        if (kind != FileKind.Regular)
        {
            return (null, Refuse(path, kind == FileKind.Missing ? "it is a link to nothing" : FileChecks.NotRegularMessage(kind), keepAside));
        }

        if (size > limit)
        {
            return (null, Refuse(path, $"it is {FileChecks.FormatSize(size)}, more than the {FileChecks.FormatSize(limit)} such a file can be", keepAside));
        }

        try
        {
            var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
            return (new BoundedReadStream(file, size), null);
        }
        catch (FileNotFoundException)
        {
            return (null, null);
        }
        catch (DirectoryNotFoundException)
        {
            return (null, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, $"'{path}' could not be read ({e.Message})");
        }
    }

    /// <summary>
    /// Makes way for a fresh file at <paramref name="path"/> when something other than a regular file (or a
    /// dangling link) is there, before it is written or appended to; the problem said, or null when the path was
    /// free or a regular file. Writing through a link to a device would say "saved" while nothing was.
    /// </summary>
    public static string? MakeWritable(string path)
    {
        var kind = FileChecks.KindOf(path, out _);
        if (kind == FileKind.Regular || (kind == FileKind.Missing && !IsDanglingLink(path)))
        {
            return null;
        }

        return Refuse(path, kind == FileKind.Missing ? "it is a link to nothing" : FileChecks.NotRegularMessage(kind));
    }

    /// <summary>
    /// Moves <paramref name="path"/> (the entry itself: a link, not what it points to) to <c>NAME.damaged</c>
    /// (<c>NAME.damaged.2</c>, … when that is taken) and returns a warning saying so and why; the warning says
    /// it stayed when it could not be moved.
    /// </summary>
    public static string KeepAside(string path, string reason)
    {
        try
        {
            var aside = path + ".damaged";
            for (var n = 2; Exists(aside); n++)
            {
                aside = $"{path}.damaged.{n}";
            }

            if (Directory.Exists(path) && !IsLink(path))
            {
                Directory.Move(path, aside);
            }
            else
            {
                File.Move(path, aside);
            }

            return $"'{path}' was not used ({reason}); it was kept as '{Path.GetFileName(aside)}' and a fresh one is started";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"'{path}' was not used ({reason}) and could not be moved aside ({e.Message})";
        }
    }

    private static string Refuse(string path, string reason, bool keepAside = true) =>
        keepAside ? KeepAside(path, reason) : $"'{path}' cannot be read: {reason}";

    private static bool Exists(string path) => File.Exists(path) || Directory.Exists(path) || IsLink(path);

    private static bool IsLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget is not null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    private static bool IsDanglingLink(string path) => !string.IsNullOrEmpty(path) && !path.Contains('\0') && IsLink(path);
}
