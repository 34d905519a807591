using System.Collections;
using Thumpmeter.Platform.Core;

namespace Thumpmeter.Platform.Tests.Timing;

/// <summary>A component that only hosts routines and timers started by a test.</summary>
public sealed class RoutineHost : Component
{
    public List<string> Journal { get; } = new();

    public Func<RoutineHost, IEnumerator>? OnStart { get; set; }

    protected internal override void Start()
    {
        if (OnStart is not null)
        {
            StartRoutine(OnStart(this));
        }
    }
}
