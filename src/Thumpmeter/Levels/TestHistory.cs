using System.Text;
using System.Text.Json;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Storage;

namespace Thumpmeter.Levels;

/// <summary>
/// Every completed test, one JSON line each, in <see cref="FileName"/> in the data folder: appended, never
/// rewritten but to roll (see <see cref="AppendOnlyLog"/>), so a result once written survives any later crash. A
/// note, a name or a deletion is a line of its own ({"edit": id, …} or {"delete": [ids]}) applied as the file is
/// read. The records read are kept between readings: a reading parses only the lines added since the last one.
/// Damaged lines are counted and said once. The file holds at most <see cref="MaxResults"/> results: past
/// <see cref="MaxLines"/> lines it is rolled, the oldest results moved to <see cref="OldFileName"/> and damaged
/// lines to the damaged file, both kept. Main thread.
/// </summary>
public static class TestHistory
{
    public const string FileName = "history.jsonl";

    /// <summary>Where results rolled out of the history are kept, appended oldest first.</summary>
    public const string OldFileName = "history.old.jsonl";

    /// <summary>Where damaged lines go when the history is rolled.</summary>
    public const string DamagedFileName = "history.damaged.jsonl";

    /// <summary>The results the history keeps; older ones are rolled to <see cref="OldFileName"/>.</summary>
    public const int MaxResults = 20_000;

    /// <summary>Lines (results, edits, damaged) the file may hold before it is rolled back to <see cref="MaxResults"/> results.</summary>
    public const int MaxLines = MaxResults + 2_000;

    private static AppendOnlyLog Log => new(AppPaths.DataDirectory, FileName, TestRecord.IsRecord);

    private static Kept _kept = new(null);
    private static Task<Kept>? _preload;
    private static string? _problem;
    private static int _version;
    private static bool _rollFailed;
    private static List<TestRecord>? _newestFirst;

    /// <summary>The warnings of the last read (the damaged lines' count, a file that cannot be read), for the history window.</summary>
    public static IReadOnlyList<string> LastWarnings { get; private set; } = [];

    /// <summary>Damaged lines skipped in the history file as last read.</summary>
    public static int DamagedLines => _kept.Damaged;

    /// <summary>Grows with every change of the records (a read that found new lines, an append, an edit).</summary>
    public static int Version => _version;

    /// <summary>Raised after a record was appended.</summary>
    public static event Action? Appended;

    public static bool Append(TestRecord record)
    {
        if (AppPaths.DataDirectoryIsReadOnly)
        {
            PlatformLog.Warning("History: the data folder cannot be written; this result is not kept");
            return false;
        }

        var (written, problem) = Log.Append(record.ToJson());
        if (written)
        {
            PlatformLog.Info($"History: the result of '{record.Track}' ({record.Score}) was added");
            Appended?.Invoke();
        }
        else
        {
            PlatformLog.Error($"History: the result of '{record.Track}' could not be added to '{Path.Combine(AppPaths.DataDirectory, FileName)}': {problem}");
        }

        return written;
    }

    /// <summary>The records, oldest first; what was skipped is in <see cref="LastWarnings"/> and the log.</summary>
    public static IReadOnlyList<TestRecord> ReadAll()
    {
        var newest = Read();
        var oldest = new TestRecord[newest.Count];
        for (var i = 0; i < newest.Count; i++)
        {
            oldest[i] = newest[newest.Count - 1 - i];
        }

        return oldest;
    }

    /// <summary>
    /// The records newest first, brought up to date with the file: only lines added since the last read are
    /// parsed; a file replaced meanwhile (rolled by another program) is read again whole. The list is the same
    /// object until the records change.
    /// </summary>
    public static IReadOnlyList<TestRecord> Read()
    {
        var log = Log;
        var added = 0;
        var damagedBefore = _kept.Damaged;
        if (_preload is { } preload)
        {
            // The file read at start on the thread pool: taken when it is this folder's, then brought up to date.
            _preload = null;
            if (_kept.End == 0 && preload.Result is { } read && read.Path == log.FilePath)
            {
                _kept = read;
                added = read.Lines;
                damagedBefore = 0;
            }
        }

        if (_kept.Path != log.FilePath)
        {
            _kept = new Kept(log.FilePath);
        }

        var kept = _kept;
        var (end, head, problem) = log.ReadFrom(kept.End, line =>
        {
            added++;
            kept.Take(line);
        });
        if (!kept.SameStart(head))
        {
            // Not the file read before: read it from its start.
            kept = _kept = new Kept(log.FilePath);
            damagedBefore = 0;
            added = 0;
            (end, head, problem) = log.ReadFrom(0, line =>
            {
                added++;
                kept.Take(line);
            });
        }

        kept.End = end;
        kept.Head = head;
        if (problem != _problem || added > 0)
        {
            _version++;
            _newestFirst = null;
        }

        _problem = problem;
        if (problem is not null)
        {
            PlatformLog.Warning("History: " + problem);
        }

        if (kept.Damaged > damagedBefore)
        {
            // One line for all of them: a file of a million damaged lines is one warning, not a million.
            PlatformLog.Warning($"History: {kept.Damaged - damagedBefore} damaged lines in '{log.FilePath}' were skipped");
        }

        LastWarnings = [.. new[] { problem, kept.Damaged > 0 ? $"{kept.Damaged} damaged lines skipped" : null }.OfType<string>()];
        if (kept.Lines > MaxLines && !_rollFailed && !AppPaths.DataDirectoryIsReadOnly)
        {
            Roll(log);
        }

        return _newestFirst ??= _kept.Live();
    }

    /// <summary>
    /// Starts reading the history on the thread pool (at the scene's start), so that the window's first opening
    /// finds the records parsed; <see cref="Read"/> takes what it read and adds what came after.
    /// </summary>
    public static void Preload()
    {
        if (_preload is not null || _kept.End > 0 || AppPaths.DataDirectory is not { Length: > 0 } folder)
        {
            return;
        }

        var log = new AppendOnlyLog(folder, FileName, TestRecord.IsRecord);
        _preload = Task.Run(() =>
        {
            var read = new Kept(log.FilePath);
            var (end, head, problem) = log.ReadFrom(0, read.Take);
            read.End = problem is null ? end : 0;
            read.Head = head;
            return problem is null ? read : new Kept(null);
        });
    }

    /// <summary>The record with <paramref name="id"/>, or null.</summary>
    public static TestRecord? Find(string id) => _kept.Find(id);

    /// <summary>Sets the note and the name of a result (an edit line appended); false when it could not be kept.</summary>
    public static bool Edit(string id, string note, string title)
    {
        Read();
        if (Find(id) is not { } record)
        {
            return false;
        }

        var line = Line(json =>
        {
            json.WriteString("edit", id);
            json.WriteString("note", note);
            json.WriteString("title", title);
        });
        if (!AppendLine(line, $"the note of '{record.Track}'"))
        {
            return false;
        }

        Read();
        return true;
    }

    /// <summary>Deletes results (one line appended for all); false when it could not be kept.</summary>
    public static bool Delete(IReadOnlyCollection<string> ids)
    {
        if (ids.Count == 0)
        {
            return true;
        }

        var line = Line(json =>
        {
            json.WriteStartArray("delete");
            foreach (var id in ids)
            {
                json.WriteStringValue(id);
            }

            json.WriteEndArray();
        });
        if (!AppendLine(line, $"the deletion of {ids.Count} results"))
        {
            return false;
        }

        Read();
        PlatformLog.Info($"History: {ids.Count} results deleted");
        return true;
    }

    private static bool AppendLine(string line, string what)
    {
        if (AppPaths.DataDirectoryIsReadOnly)
        {
            PlatformLog.Warning($"History: the data folder cannot be written; {what} is not kept");
            return false;
        }

        var (written, problem) = Log.Append(line);
        if (!written)
        {
            PlatformLog.Error($"History: {what} could not be kept: {problem}");
        }

        return written;
    }

    private static string Line(Action<Utf8JsonWriter> body)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            body(json);
            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Rolls the file: the newest <see cref="MaxResults"/> results stay (their notes and names folded in), older
    /// results go to <see cref="OldFileName"/>, damaged lines to <see cref="DamagedFileName"/>.
    /// </summary>
    private static void Roll(AppendOnlyLog log)
    {
        var kept = 0;
        var rolled = 0;
        var damaged = 0;
        var (done, problem) = log.Rewrite(lines =>
        {
            // Read again under the lock: another program may have added lines since.
            var fresh = new Kept(log.FilePath);
            var bad = new List<string>();
            foreach (var line in lines)
            {
                fresh.Lines++;
                if (!fresh.Apply(line))
                {
                    bad.Add(line);
                }
            }

            var live = fresh.Live();
            live.Reverse();
            var cut = Math.Max(0, live.Count - MaxResults);
            kept = live.Count - cut;
            rolled = cut;
            damaged = bad.Count;
            return ([.. live.Skip(cut).Select(r => r.ToJson())],
                [(OldFileName, [.. live.Take(cut).Select(r => r.ToJson())]), (DamagedFileName, bad)]);
        });
        if (done)
        {
            PlatformLog.Info($"History: rolled to its newest {kept} results; {rolled} older results moved to '{OldFileName}', {damaged} damaged lines to '{DamagedFileName}'");
        }
        else if (problem is not null)
        {
            PlatformLog.Warning($"History: could not be rolled: {problem}");
        }

        // The rolled file is read afresh.
        var reread = _kept = new Kept(log.FilePath);
        (reread.End, reread.Head, _) = log.ReadFrom(0, reread.Take);
        _rollFailed = !done;
        _version++;
        _newestFirst = null;
    }

    /// <summary>What was read of one history file: its records in file order (null where deleted), by id, and its counts.</summary>
    private sealed class Kept(string? path)
    {
        private readonly List<TestRecord?> _all = new();
        private readonly Dictionary<string, int> _byId = new();

        public string? Path { get; } = path;

        public long End { get; set; }

        public byte[] Head { get; set; } = [];

        public int Lines { get; set; }

        public int Damaged { get; set; }

        public TestRecord? Find(string id) => _byId.TryGetValue(id, out var at) ? _all[at] : null;

        /// <summary>One line of the file, parsed once: a record, an edit, a deletion, or damaged.</summary>
        public void Take(string? line)
        {
            Lines++;
            if (line is null || Apply(line) is false)
            {
                Damaged++;
            }
        }

        public bool Apply(string line)
        {
            // A line that cannot be an object is damaged without the cost of a parser's exception (a million of them read in a second).
            var text = line.AsSpan().Trim();
            if (text.Length < 2 || text[0] != '{' || text[^1] != '}')
            {
                return false;
            }

            try
            {
                using var document = JsonDocument.Parse(line, TestRecord.ReadOptions);
                var root = document.RootElement;
                if (root.ValueKind != JsonValueKind.Object)
                {
                    return false;
                }

                if (root.TryGetProperty("edit", out var edit))
                {
                    if (edit.GetString() is { } id && _byId.TryGetValue(id, out var at) && _all[at] is { } record)
                    {
                        _all[at] = record with
                        {
                            Note = root.TryGetProperty("note", out var note) ? note.GetString() ?? "" : record.Note,
                            Title = root.TryGetProperty("title", out var title) ? title.GetString() ?? "" : record.Title,
                        };
                    }

                    return true;
                }

                if (root.TryGetProperty("delete", out var delete))
                {
                    foreach (var id in delete.EnumerateArray())
                    {
                        if (id.GetString() is { } key && _byId.Remove(key, out var at))
                        {
                            _all[at] = null;
                        }
                    }

                    return true;
                }

                var read = TestRecord.Read(root);
                if (_byId.TryGetValue(read.Id, out var same))
                {
                    // The same result twice (a roll cut short, a copy by hand): the later line wins.
                    _all[same] = read;
                }
                else
                {
                    _byId[read.Id] = _all.Count;
                    _all.Add(read);
                }

                return true;
            }
            catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
            {
                return false;
            }
        }

        public bool SameStart(byte[] head)
        {
            var n = Math.Min(head.Length, Head.Length);
            return End == 0 || (n > 0 && head.AsSpan(0, n).SequenceEqual(Head.AsSpan(0, n)));
        }

        public List<TestRecord> Live()
        {
            var live = new List<TestRecord>(_byId.Count);
            for (var i = _all.Count - 1; i >= 0; i--)
            {
                if (_all[i] is { } r)
                {
                    live.Add(r);
                }
            }

            return live;
        }
    }

    /// <summary>No listeners, no warnings and nothing kept of an earlier read (tests).</summary>
    internal static void Reset()
    {
        _kept = new Kept(null);
        _preload = null;
        _newestFirst = null;
        _problem = null;
        _version = 0;
        _rollFailed = false;
        LastWarnings = [];
        Appended = null;
    }
}
