namespace Thumpmeter.NativePlugins.Consent;

/// <summary>Whether the user has agreed to the base policy, as the consent plugin last decided it.</summary>
public enum ConsentDecision
{
    /// <summary>Not decided yet: the policy window has not been answered in this data folder.</summary>
    Pending,
    Accepted,
    Refused,
}

/// <summary>
/// The consent plugin's decision, shared with the other desktop plugins in the process (the analytics plugin
/// holds its events until the decision is known). The consent plugin is the only writer; readers may be on any
/// thread, so the value is published with a volatile write and <see cref="Changed"/> is raised after it.
/// </summary>
public static class ConsentGate
{
    private static volatile int decision = (int)ConsentDecision.Pending;

    /// <summary>Raised on the writer's thread after the decision changed; handlers must not block.</summary>
    public static event Action<ConsentDecision>? Changed;

    public static ConsentDecision Decision => (ConsentDecision)decision;

    /// <summary>Sets the decision; raises <see cref="Changed"/> only when it differs from the current one.</summary>
    public static void Set(ConsentDecision value)
    {
        if (Interlocked.Exchange(ref decision, (int)value) != (int)value)
        {
            Changed?.Invoke(value);
        }
    }

    /// <summary>Back to <see cref="ConsentDecision.Pending"/> with no handlers, for a fresh program run in tests.</summary>
    public static void Reset()
    {
        decision = (int)ConsentDecision.Pending;
        Changed = null;
    }
}
