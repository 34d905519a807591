/*
 * Subscribes to the static platform log's message event on construction and stores each text with
 * its type until disposed. The console switch is static too, so its earlier value is saved first
 * and put back in Dispose. Messages are added under the same lock that readers take, and queries
 * run on a copy of the list.
 */
using Thumpmeter.Platform.Logging;

namespace Thumpmeter.Platform.Tests.Logging;

/// <summary>Collects what the platform log says while it is alive; the console stays quiet meanwhile.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly bool _console;
    private readonly object _gate = new();
    private readonly List<(string Text, LogType Type)> _entries = new();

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
                // Copying under the lock lets a test enumerate the result while further messages
                // arrive.
                return _entries.ToArray();
            }
        }
    }

    public IEnumerable<string> Texts(LogType? type = null) =>
        Entries.Where(e => type is null || e.Type == type).Select(e => e.Text);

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
            _entries.Add((text, type));
        }
    }
}
