using System.Text;
using Thumpmeter.Platform.Logging;

namespace Thumpmeter.Platform.Storage;

/// <summary>
/// A file of one record per line, only ever appended to, so that a process killed at any point loses at most
/// the line it was writing and never an earlier one. Each append is one write of the whole line under the
/// folder's lock file (programs sharing the folder take turns), flushed to the disk before it returns. A torn
/// last line (a write cut short) is moved to <c>NAME.damaged.EXT</c> before the next append or when the file is
/// read; a damaged line elsewhere (an edit by hand) is skipped with a warning and left where it is. Nothing is
/// ever rewritten but the torn tail.
/// </summary>
public sealed class AppendOnlyLog
{
    /// <summary>A longer line is no record: it is skipped (and a torn tail that long is cut off unread).</summary>
    public const int MaxLineBytes = 4 << 20;

    private const int LockAttempts = 500;
    private const int LockRetryMilliseconds = 10;

    private readonly Func<string, bool> _isRecord;
    private readonly object _gate = new();

    /// <param name="isRecord">Whether a line is a whole, readable record (for example, parses as a JSON object).</param>
    public AppendOnlyLog(string directory, string fileName, Func<string, bool> isRecord)
    {
        Directory = directory;
        FilePath = Path.Combine(directory, fileName);
        DamagedPath = Path.Combine(directory, Path.GetFileNameWithoutExtension(fileName) + ".damaged" + Path.GetExtension(fileName));
        LockPath = Path.Combine(directory, Path.GetFileNameWithoutExtension(fileName) + ".lock");
        _isRecord = isRecord;
    }

    public string Directory { get; }

    public string FilePath { get; }

    /// <summary>Where torn lines are kept, appended one after another.</summary>
    public string DamagedPath { get; }

    private string LockPath { get; }

    /// <summary>Appends <paramref name="record"/> (one line, no line breaks) and flushes it to the disk; false with the reason when it could not.</summary>
    public (bool Written, string? Problem) Append(string record) => Append([record]);

    /// <summary>Appends the records (each one line) in one write: all of them are in the file afterwards, or none.</summary>
    public (bool Written, string? Problem) Append(IReadOnlyList<string> records)
    {
        ArgumentNullException.ThrowIfNull(records);
        var text = new StringBuilder();
        foreach (var record in records)
        {
            ArgumentNullException.ThrowIfNull(record);
            if (record.Contains('\n') || record.Contains('\r'))
            {
                throw new ArgumentException("a record is one line", nameof(records));
            }

            text.Append(record).Append('\n');
        }

        var bytes = new UTF8Encoding(false).GetBytes(text.ToString());
        lock (_gate)
        {
            try
            {
                System.IO.Directory.CreateDirectory(Directory);
                using var fileLock = AcquireLock();
                if (fileLock is null)
                {
                    return (false, $"the lock '{LockPath}' stayed held by another program");
                }

                // A pipe or a link to a device there would take the line and keep nothing (or block): it goes aside.
                foreach (var path in new[] { FilePath, DamagedPath })
                {
                    if (StoredFile.MakeWritable(path) is { } moved)
                    {
                        PlatformLog.Warning(moved);
                    }
                }

                using var file = new FileStream(FilePath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite);
                RepairTail(file);
                var start = file.Seek(0, SeekOrigin.End);
                try
                {
                    // One write: a kill leaves the line whole or torn, never an earlier line touched.
                    file.Write(bytes);
                    file.Flush(flushToDisk: true);
                }
                catch (IOException)
                {
                    // A full disk can take part of the write: the part goes, so no torn line stays for the next append.
                    TryCut(file, start);
                    throw;
                }

                return (true, null);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                return (false, e.Message);
            }
        }
    }

    /// <summary>
    /// The records in order, and warnings for the lines skipped (a torn last line is moved aside first). A
    /// missing file is no records and no warning.
    /// </summary>
    public (IReadOnlyList<string> Records, IReadOnlyList<string> Warnings) ReadAll()
    {
        var records = new List<string>();
        var warnings = new List<string>();
        lock (_gate)
        {
            if (FileChecks.KindOf(FilePath, out _) is var kind && kind == FileKind.Missing)
            {
                return (records, warnings);
            }
            else if (kind != FileKind.Regular)
            {
                warnings.Add(StoredFile.KeepAside(FilePath, FileChecks.NotRegularMessage(kind)));
                foreach (var warning in warnings)
                {
                    PlatformLog.Warning(warning);
                }

                return (records, warnings);
            }

            try
            {
                if (TornTail())
                {
                    try
                    {
                        using var fileLock = AcquireLock();
                        if (fileLock is not null)
                        {
                            using var file = new FileStream(FilePath, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
                            if (RepairTail(file) is { } moved)
                            {
                                warnings.Add(moved);
                            }
                        }
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        // A folder that cannot be written keeps its torn tail; the records before it still read.
                        warnings.Add($"the last line of '{FilePath}' was cut short and was skipped ({e.Message})");
                    }
                }

                using var reader = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                var number = 0;
                foreach (var (line, tooLong, complete) in Lines(reader))
                {
                    number++;
                    if (!complete)
                    {
                        // Torn while we read (another program is writing it): not a record yet.
                        break;
                    }

                    if (tooLong)
                    {
                        warnings.Add($"line {number} of '{FilePath}' is longer than {MaxLineBytes >> 20} MB and was skipped");
                    }
                    else if (line.Trim().Length == 0)
                    {
                        continue;
                    }
                    else if (!_isRecord(line))
                    {
                        warnings.Add($"line {number} of '{FilePath}' is damaged and was skipped");
                    }
                    else
                    {
                        records.Add(line);
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                warnings.Add($"'{FilePath}' could not be read: {e.Message}");
            }
        }

        foreach (var warning in warnings)
        {
            PlatformLog.Warning(warning);
        }

        return (records, warnings);
    }

    /// <summary>True when the file does not end with a line break (a write was cut short).</summary>
    private bool TornTail()
    {
        using var file = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (file.Length == 0)
        {
            return false;
        }

        file.Seek(-1, SeekOrigin.End);
        return file.ReadByte() != '\n';
    }

    /// <summary>
    /// Moves a torn last line to the damaged file and cuts it from this one (under the lock). The cut comes after
    /// the copy: a kill between them copies the tail twice, and loses nothing.
    /// </summary>
    private string? RepairTail(FileStream file)
    {
        if (file.Length == 0)
        {
            return null;
        }

        file.Seek(-1, SeekOrigin.End);
        if (file.ReadByte() == '\n')
        {
            return null;
        }

        // Find the start of the torn line: the byte after the last line break.
        var end = file.Length;
        var start = end;
        var buffer = new byte[64 * 1024];
        while (start > 0)
        {
            var size = (int)Math.Min(buffer.Length, start);
            file.Seek(start - size, SeekOrigin.Begin);
            file.ReadExactly(buffer, 0, size);
            var at = Array.LastIndexOf(buffer, (byte)'\n', size - 1, size);
            if (at >= 0)
            {
                start = start - size + at + 1;
                break;
            }

            start -= size;
        }

        using (var aside = new FileStream(DamagedPath, FileMode.Append, FileAccess.Write, FileShare.Read))
        {
            file.Seek(start, SeekOrigin.Begin);
            var left = end - start;
            while (left > 0)
            {
                var read = file.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
                if (read <= 0)
                {
                    break;
                }

                aside.Write(buffer, 0, read);
                left -= read;
            }

            aside.WriteByte((byte)'\n');
            aside.Flush(flushToDisk: true);
        }

        file.SetLength(start);
        file.Flush(flushToDisk: true);
        return $"the last line of '{FilePath}' was cut short (a write that did not finish); it was skipped and kept in '{DamagedPath}'";
    }

    private static void TryCut(FileStream file, long length)
    {
        try
        {
            file.SetLength(length);
            file.Flush(flushToDisk: true);
        }
        catch (IOException)
        {
            // Left torn: the next append or read moves the tail aside.
        }
    }

    private static IEnumerable<(string Line, bool TooLong, bool Complete)> Lines(Stream stream)
    {
        var line = new MemoryStream();
        var tooLong = false;
        var buffer = new byte[64 * 1024];
        int read;
        while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            var from = 0;
            for (var i = 0; i < read; i++)
            {
                if (buffer[i] != '\n')
                {
                    continue;
                }

                Take(buffer, from, i - from);
                yield return (tooLong ? "" : Encoding.UTF8.GetString(line.GetBuffer(), 0, (int)line.Length), tooLong, true);
                line.SetLength(0);
                tooLong = false;
                from = i + 1;
            }

            Take(buffer, from, read - from);
        }

        if (line.Length > 0 || tooLong)
        {
            yield return ("", tooLong, false);
        }

        void Take(byte[] b, int offset, int count)
        {
            if (tooLong || count == 0)
            {
                return;
            }

            if (line.Length + count > MaxLineBytes)
            {
                tooLong = true;
                line.SetLength(0);
                return;
            }

            line.Write(b, offset, count);
        }
    }

    /// <summary>
    /// Reads the lines that start at byte <paramref name="offset"/> or later, each handed once to <paramref name="line"/>
    /// (blank lines skipped; a line longer than <see cref="MaxLineBytes"/> handed as null), after a torn last line
    /// was moved aside. Returns the offset after the last whole line, the file's first bytes (to tell a replaced
    /// file from a grown one) and what kept the file from being read (null when nothing did). Logs nothing: the
    /// caller counts what it skips and says it once. A missing file reads as empty.
    /// </summary>
    public (long End, byte[] Head, string? Problem) ReadFrom(long offset, Action<string?> line)
    {
        lock (_gate)
        {
            var kind = FileChecks.KindOf(FilePath, out _);
            if (kind == FileKind.Missing)
            {
                return (0, [], null);
            }

            if (kind != FileKind.Regular)
            {
                return (0, [], $"'{FilePath}' cannot be read: {FileChecks.NotRegularMessage(kind)}");
            }

            string? problem = null;
            try
            {
                if (TornTail())
                {
                    try
                    {
                        using var fileLock = AcquireLock();
                        if (fileLock is not null)
                        {
                            using var file = new FileStream(FilePath, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
                            problem = RepairTail(file);
                        }
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        problem = $"the last line of '{FilePath}' was cut short and was skipped ({e.Message})";
                    }
                }

                using var reader = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
                var head = new byte[Math.Min(HeadBytes, reader.Length)];
                reader.ReadExactly(head);
                if (offset > reader.Length)
                {
                    offset = 0;
                }

                reader.Seek(offset, SeekOrigin.Begin);
                var end = offset;
                var chunkStart = offset;
                var buffer = new byte[256 * 1024];
                var pending = new MemoryStream();
                var tooLong = false;
                int read;
                while ((read = reader.Read(buffer, 0, buffer.Length)) > 0)
                {
                    var from = 0;
                    for (var i = Array.IndexOf(buffer, (byte)'\n', 0, read); i >= 0; i = i + 1 < read ? Array.IndexOf(buffer, (byte)'\n', i + 1, read - i - 1) : -1)
                    {
                        var length = i - from;
                        if (tooLong || pending.Length + length > MaxLineBytes)
                        {
                            line(null);
                        }
                        else if (pending.Length == 0)
                        {
                            Hand(buffer.AsSpan(from, length));
                        }
                        else
                        {
                            pending.Write(buffer, from, length);
                            Hand(pending.GetBuffer().AsSpan(0, (int)pending.Length));
                        }

                        // Only a whole line moves the end on: a line still being written is read next time.
                        end = chunkStart + i + 1;
                        pending.SetLength(0);
                        tooLong = false;
                        from = i + 1;
                    }

                    if (!tooLong && pending.Length + (read - from) > MaxLineBytes)
                    {
                        tooLong = true;
                        pending.SetLength(0);
                    }

                    if (!tooLong)
                    {
                        pending.Write(buffer, from, read - from);
                    }

                    chunkStart += read;
                }

                return (end, head, problem);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                return (offset, [], $"'{FilePath}' could not be read: {e.Message}");
            }
        }

        void Hand(ReadOnlySpan<byte> bytes)
        {
            if (!bytes.Trim((byte)' ').Trim((byte)'\r').IsEmpty)
            {
                line(Encoding.UTF8.GetString(bytes));
            }
        }
    }

    /// <summary>How many of the file's first bytes <see cref="ReadFrom"/> returns.</summary>
    public const int HeadBytes = 256;

    /// <summary>
    /// Under the folder's lock, reads every whole line and lets <paramref name="plan"/> split them into the lines
    /// kept and the lines moved aside (each list appended to its file in the same folder and flushed first); the file is
    /// then replaced by the kept lines at once (a new file moved over it). Null from the plan changes nothing. A
    /// kill at any point loses nothing: before the move the old file stands whole, and lines aside twice are harmless to the plan's reader.
    /// </summary>
    public (bool Done, string? Problem) Rewrite(Func<IReadOnlyList<string>, (IReadOnlyList<string> Keep, IReadOnlyList<(string File, IReadOnlyList<string> Lines)> Aside)?> plan)
    {
        lock (_gate)
        {
            try
            {
                using var fileLock = AcquireLock();
                if (fileLock is null)
                {
                    return (false, $"the lock '{LockPath}' stayed held by another program");
                }

                if (FileChecks.KindOf(FilePath, out _) != FileKind.Regular)
                {
                    return (false, null);
                }

                var lines = new List<string>();
                using (var reader = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
                {
                    foreach (var (line, tooLong, complete) in Lines(reader))
                    {
                        if (complete && !tooLong && line.Trim().Length > 0)
                        {
                            lines.Add(line);
                        }
                    }
                }

                if (plan(lines) is not { } split)
                {
                    return (false, null);
                }

                foreach (var (name, aside) in split.Aside.Where(a => a.Lines.Count > 0))
                {
                    using var file = new FileStream(Path.Combine(Directory, name), FileMode.Append, FileAccess.Write, FileShare.Read);
                    file.Write(Encoding.UTF8.GetBytes(string.Concat(aside.Select(l => l + "\n"))));
                    file.Flush(flushToDisk: true);
                }

                var temp = FilePath + ".new";
                using (var fresh = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    fresh.Write(Encoding.UTF8.GetBytes(string.Concat(split.Keep.Select(l => l + "\n"))));
                    fresh.Flush(flushToDisk: true);
                }

                File.Move(temp, FilePath, overwrite: true);
                return (true, null);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                return (false, e.Message);
            }
        }
    }

    private FileStream? AcquireLock()
    {
        for (var attempt = 0; attempt < LockAttempts; attempt++)
        {
            try
            {
                return new FileStream(LockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException e) when (PreferenceStore.IsHeldElsewhere(e) && attempt < LockAttempts - 1)
            {
                Thread.Sleep(LockRetryMilliseconds);
            }
        }

        return null;
    }
}
