using System.Text;
using Thumpmeter.NativePlugins.Consent;
using Thumpmeter.NativePlugins.Hosting;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Storage;

namespace Thumpmeter.NativePlugins.Analytics;

/// <summary>
/// The analytics plugin's file: JSON lines appended in batches by the plugin's own thread to
/// <see cref="FileName"/> in a folder. What the consent plugin has decided rules every line: before the base
/// policy is accepted lines are held in memory, once it is they are written (held ones first, in order), and
/// while it is refused they are dropped, held ones included. A refusal also forgets what was kept: the lines waiting
/// and both files are deleted (a user who withdraws consent expects the record gone). <see cref="Flush"/> writes
/// everything the decision allows before the program ends. <see cref="Add"/>: any thread.
/// </summary>
internal sealed class AnalyticsJournal
{
    public const string FileName = "analytics.jsonl";

    /// <summary>The file rolled aside (one old file is kept) once the current one would pass <see cref="MaxBytes"/>.</summary>
    public const string OldFileName = "analytics.1.jsonl";

    /// <summary>Where a torn last line (a write cut short by a kill) is kept.</summary>
    public const string DamagedFileName = "analytics.damaged.jsonl";

    /// <summary>Lines kept in memory at most (held, or waiting after a failed write); the oldest go first.</summary>
    public const int MaxKept = 10_000;

    private readonly PluginThread _worker;
    private readonly string _logPrefix;
    private readonly List<string> _held = [];
    private readonly List<string> _batch = [];
    private readonly object _timerGate = new();
    private ITimer? _batchTimer;
    private bool _writeFailing;
    private int _droppedForRoom;

    // The decision last seen through the gate's event (written on the consent plugin's thread).
    private int _seen = -1;

    // A refusal whose files could not all be deleted: tried again with the next event while refused.
    private bool _forgetPending;

    public AnalyticsJournal(PluginThread worker, string logPrefix)
    {
        _worker = worker;
        _logPrefix = logPrefix;
    }

    /// <summary>The folder of the file, asked at each write (the data folder).</summary>
    public Func<string> Folder { get; set; } = () => Platform.Storage.AppPaths.DataDirectory;

    /// <summary>How long a line waits for more before its batch is written.</summary>
    public TimeSpan BatchDelay { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>A batch this long is written at once.</summary>
    public int BatchSize { get; set; } = 64;

    /// <summary>How long after a failed write the next try comes.</summary>
    public TimeSpan RetryDelay { get; set; } = TimeSpan.FromSeconds(10);

    public long MaxBytes { get; set; } = 4 * 1024 * 1024;

    public string FilePath => Path.Combine(Folder(), FileName);

    /// <summary>Takes one line (a complete JSON object, no line break).</summary>
    public void Add(string line, string call) => _worker.Post(() => Take(line, call));

    /// <summary>Writes every line the decision allows; false if that did not finish within <paramref name="timeout"/>.</summary>
    public bool Flush(TimeSpan timeout)
    {
        _worker.Post(() =>
        {
            ApplyDecision();
            Write();
        });
        return _worker.WaitIdle(timeout);
    }

    /// <summary>Forgets every line and timer (tests; on the plugin's thread when it is idle).</summary>
    public void Clear()
    {
        lock (_timerGate)
        {
            _batchTimer?.Dispose();
            _batchTimer = null;
        }

        _held.Clear();
        _batch.Clear();
        _writeFailing = false;
        _droppedForRoom = 0;
        _forgetPending = false;
        _seen = -1;
    }

    /// <summary>Follows the consent decision from now on, so a refusal forgets the record even when no event comes.</summary>
    public void Follow()
    {
        ConsentGate.Changed -= OnDecision;
        Volatile.Write(ref _seen, (int)ConsentGate.Decision);
        ConsentGate.Changed += OnDecision;
    }

    private void Take(string line, string call)
    {
        // Again at each event: a test may have reset the gate's handlers.
        ConsentGate.Changed -= OnDecision;
        Interlocked.CompareExchange(ref _seen, (int)ConsentGate.Decision, -1);
        ConsentGate.Changed += OnDecision;

        switch (ConsentGate.Decision)
        {
            case ConsentDecision.Accepted:
                ApplyDecision();
                Keep(_batch, line);
                PlatformLog.Info(_logPrefix + call + " recorded");
                if (_batch.Count >= BatchSize)
                {
                    Write();
                }
                else
                {
                    ScheduleWrite();
                }

                break;
            case ConsentDecision.Pending:
                Keep(_held, line);
                PlatformLog.Info(_logPrefix + call + " held until the base policy is accepted");
                break;
            default:
                ApplyDecision();
                if (_forgetPending)
                {
                    Forget(withdrawn: false);
                }

                PlatformLog.Info(_logPrefix + call + " not recorded: the base policy was refused");
                break;
        }
    }

    /// <summary>Moves held lines on (accepted) or drops them (refused); on the plugin's thread.</summary>
    private void ApplyDecision()
    {
        if (_held.Count == 0)
        {
            return;
        }

        switch (ConsentGate.Decision)
        {
            case ConsentDecision.Accepted:
                PlatformLog.Info(_logPrefix + $"the base policy is accepted: {_held.Count} held event(s) go to the file");
                foreach (var line in _held)
                {
                    Keep(_batch, line);
                }

                _held.Clear();
                ScheduleWrite();
                break;
            case ConsentDecision.Refused:
                PlatformLog.Info(_logPrefix + $"the base policy was refused: {_held.Count} held event(s) dropped");
                _held.Clear();
                break;
        }
    }

    private void OnDecision(ConsentDecision decision)
    {
        var previous = (ConsentDecision)Interlocked.Exchange(ref _seen, (int)decision);
        _worker.Post(() =>
        {
            ApplyDecision();
            if (decision == ConsentDecision.Refused)
            {
                Forget(withdrawn: previous == ConsentDecision.Accepted);
            }
        });
    }

    /// <summary>
    /// After a refusal (on the plugin's thread): the lines waiting for a write and both files are deleted. A withdrawal
    /// (a refusal after an acceptance) always says so; a refusal at start only when it found a file left from before.
    /// </summary>
    private void Forget(bool withdrawn)
    {
        lock (_timerGate)
        {
            _batchTimer?.Dispose();
            _batchTimer = null;
        }

        var waiting = _batch.Count;
        _batch.Clear();
        _writeFailing = false;
        var deleted = new List<string>();
        var failed = new List<string>();
        string folder;
        try
        {
            folder = Folder();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            PlatformLog.Warning(_logPrefix + $"the data folder could not be had to delete the recorded events ({e.Message})");
            _forgetPending = true;
            return;
        }

        foreach (var name in new[] { FileName, OldFileName, DamagedFileName })
        {
            var path = Path.Combine(folder, name);
            try
            {
                if (File.Exists(path))
                {
                    File.Delete(path);
                    deleted.Add(path);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failed.Add($"'{path}' ({e.Message})");
            }
        }

        _forgetPending = failed.Count > 0;
        var what = deleted.Count > 0 ? "the recorded events were deleted (" + string.Join(", ", deleted) + ")" : "nothing had been written";
        if (withdrawn)
        {
            PlatformLog.Info(_logPrefix + $"consent withdrawn: recording stopped and {what}" + (waiting > 0 ? $"; {waiting} unwritten event(s) dropped" : string.Empty));
        }
        else if (deleted.Count > 0)
        {
            PlatformLog.Info(_logPrefix + $"the base policy is refused: {what}");
        }

        if (failed.Count > 0)
        {
            PlatformLog.Warning(_logPrefix + "the recorded events could not all be deleted: " + string.Join(", ", failed) + "; tried again with the next event");
        }
    }

    private void Keep(List<string> lines, string line)
    {
        if (lines.Count >= MaxKept)
        {
            lines.RemoveAt(0);
            if (_droppedForRoom++ == 0)
            {
                PlatformLog.Warning(_logPrefix + $"more than {MaxKept} events waiting; the oldest are dropped");
            }
        }

        lines.Add(line);
    }

    private void ScheduleWrite()
    {
        lock (_timerGate)
        {
            if (_batchTimer is not null || _batch.Count == 0)
            {
                return;
            }

            _batchTimer = PluginThread.Clock.CreateTimer(_ => _worker.Post(() =>
            {
                lock (_timerGate)
                {
                    _batchTimer?.Dispose();
                    _batchTimer = null;
                }

                Write();
            }), null, _writeFailing ? RetryDelay : BatchDelay, Timeout.InfiniteTimeSpan);
        }
    }

    /// <summary>Appends the batch to the file; a failure keeps the lines for the next write. On the plugin's thread.</summary>
    private void Write()
    {
        if (_batch.Count == 0)
        {
            return;
        }

        string path = FileName;
        try
        {
            var folder = Folder();
            Directory.CreateDirectory(folder);
            path = Path.Combine(folder, FileName);
            if (StoredFile.MakeWritable(path) is { } moved)
            {
                // A pipe there would block this thread (and the quit's flush) until a reader came.
                PlatformLog.Warning(_logPrefix + moved);
            }

            RollIfFull(folder, path, _batch.Sum(l => Encoding.UTF8.GetByteCount(l) + 1));
            // One write of the whole batch; a write cut short (a full disk) is cut back, a torn tail left by a
            // kill is moved aside before the next one: the file only ever holds whole lines.
            var (written, problem) = new AppendOnlyLog(folder, FileName, _ => true).Append(_batch);
            if (!written)
            {
                throw new IOException(problem);
            }

            PlatformLog.Info(_logPrefix + $"{_batch.Count} event(s) written to {path}");
            _batch.Clear();
            _droppedForRoom = 0;
            if (_writeFailing)
            {
                _writeFailing = false;
                PlatformLog.Info(_logPrefix + "the events file can be written again");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            if (!_writeFailing)
            {
                _writeFailing = true;
                PlatformLog.Warning(_logPrefix + $"the events file '{path}' cannot be written ({e.Message}); {_batch.Count} event(s) kept in memory and tried again");
            }

            ScheduleWrite();
        }
    }

    private void RollIfFull(string folder, string path, int adding)
    {
        var info = new FileInfo(path);
        if (!info.Exists || info.Length + adding <= MaxBytes || info.Length == 0)
        {
            return;
        }

        File.Move(path, Path.Combine(folder, OldFileName), overwrite: true);
        PlatformLog.Info(_logPrefix + $"the events file passed {MaxBytes / 1024} KiB; the previous one is now {OldFileName}");
    }
}
