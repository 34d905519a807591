using System.Runtime.InteropServices;
using Thumpmeter.Platform.Timing;

namespace Thumpmeter.Host;

/// <summary>
/// Ctrl+C (SIGINT) and SIGTERM end the run the way closing the window does: the loop finishes its frame, runs
/// the quit hooks and writes the log's last line before the process exits.
/// </summary>
internal static class QuitSignals
{
    public static IDisposable Attach(FrameLoop loop)
    {
        var registrations = new List<IDisposable>();
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    context.Cancel = true;
                    loop.RequestQuit();
                }));
            }
            catch (PlatformNotSupportedException)
            {
                // SIGTERM has no meaning on this system.
            }
        }

        return new Registrations(registrations);
    }

    private sealed class Registrations(List<IDisposable> items) : IDisposable
    {
        public void Dispose() => items.ForEach(i => i.Dispose());
    }
}
