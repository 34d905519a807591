/*
 * Checks that the static platform log withstands a listener and a sink that throw, and that the
 * numbers behind its log types stay fixed. The first test registers two sinks and a listener, logs
 * once and unregisters them in a finally block, because static registrations would otherwise
 * outlive the test.
 */
using Thumpmeter.Platform.Logging;

namespace Thumpmeter.Platform.Tests.Logging;

public class PlatformLogTests
{
    private sealed class ThrowingSink : ILogSink
    {
        public void Write(string message, string stackTrace, LogType type) => throw new ObjectDisposedException("sink");
    }

    private sealed class ListSink : ILogSink
    {
        public readonly List<string> Lines = new();

        public void Write(string message, string stackTrace, LogType type) => Lines.Add($"{type}:{message}");
    }

    [Fact]
    public void A_listener_that_logs_and_a_broken_sink_neither_recurse_nor_reach_the_caller()
    {
        var broken = new ThrowingSink();
        var sink = new ListSink();
        var heard = new List<string>();
        void Listener(string text, string stack, LogType type)
        {
            heard.Add(text);
            // This nested message must reach the sinks without calling the listener again, so
            // heard keeps one entry while the working sink gets two lines.
            PlatformLog.Info("listener saw " + text);
            throw new InvalidOperationException("listener fault");
        }

        var console = PlatformLog.ConsoleEnabled;
        PlatformLog.ConsoleEnabled = false;
        PlatformLog.AddSink(broken);
        PlatformLog.AddSink(sink);
        PlatformLog.MessageLogged += Listener;
        try
        {
            // An exception escaping from the sink or the listener would surface here and fail the
            // test.
            PlatformLog.Warning("first");
        }
        finally
        {
            PlatformLog.MessageLogged -= Listener;
            PlatformLog.RemoveSink(broken);
            PlatformLog.RemoveSink(sink);
            PlatformLog.ConsoleEnabled = console;
        }

        Assert.Equal(["first"], heard);
        Assert.Equal(["Warning:first", "Log:listener saw first"], sink.Lines);
    }

    [Fact]
    public void Log_types_keep_their_contract_values()
    {
        Assert.Equal([0, 1, 2, 3, 4], new[] { LogType.Error, LogType.Assert, LogType.Warning, LogType.Log, LogType.Exception }.Select(t => (int)t));
    }
}
