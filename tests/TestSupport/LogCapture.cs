using Thumpmeter.Platform.Logging;

namespace Thumpmeter.TestSupport;

/// <summary>
/// Collects what the platform log says while it is alive, safe to read while other threads log; the console stays
/// quiet meanwhile. The one log collector of the tests.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly bool _console;
    private readonly object _gate = new();
    private readonly List<(string Text, LogType Type, int Thread)> _entries = new();

    public LogCapture()
    {
        _console = PlatformLog.ConsoleEnabled;
        PlatformLog.ConsoleEnabled = false;
        PlatformLog.MessageLogged += OnMessage;
    }

    public IReadOnlyList<(string Text, LogType Type)> Entries
    {
        get
        {
            lock (_gate)
            {
                return _entries.Select(e => (e.Text, e.Type)).ToArray();
            }
        }
    }

    public IEnumerable<string> Texts(LogType? type = null) =>
        Entries.Where(e => type is null || e.Type == type).Select(e => e.Text);

    /// <summary>Forgets what was collected so far.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _entries.Clear();
        }
    }

    /// <summary>The managed thread ids that logged a message containing <paramref name="fragment"/>, one per message.</summary>
    public IReadOnlyList<int> ThreadsOf(string fragment)
    {
        lock (_gate)
        {
            return _entries.Where(e => e.Text.Contains(fragment, StringComparison.Ordinal)).Select(e => e.Thread).ToArray();
        }
    }

    public bool Has(LogType type, string fragment) => Texts(type).Any(t => t.Contains(fragment, StringComparison.Ordinal));

    public void Dispose()
    {
        PlatformLog.MessageLogged -= OnMessage;
        PlatformLog.ConsoleEnabled = _console;
    }

    private void OnMessage(string text, string stackTrace, LogType type)
    {
        lock (_gate)
        {
            _entries.Add((text, type, Environment.CurrentManagedThreadId));
        }
    }
}
