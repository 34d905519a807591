using System.Runtime.CompilerServices;
using Thumpmeter.Platform.Testing;

namespace Thumpmeter.Platform.Tests;

/// <summary>The engine tests' isolation point: every headless host of this assembly resets the platform's state when disposed.</summary>
internal static class PlatformIsolation
{
#pragma warning disable CA2255 // The test assembly's own start-up: every host of it resets the platform's state.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void ResetWithEveryHost() => HeadlessHost.ResetsOnDispose.Add(PlatformState.ResetAll);
}
