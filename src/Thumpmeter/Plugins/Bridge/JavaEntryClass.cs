using Thumpmeter.Platform.Android;

namespace Thumpmeter.Plugins.Bridge;

/// <summary>
/// The lazily made reference to a plugin's Java entry class, shared by the threads that call the plugin: the
/// first caller that needs it looks the class up, and a lookup that fails throws to that caller and is tried
/// again next time. Any thread.
/// </summary>
public sealed class JavaEntryClass(string className)
{
    private JavaClass? _reference;

    /// <summary>The fully qualified Java name of the entry class.</summary>
    public string ClassName { get; } = className;

    /// <summary>The reference, or null while none was made.</summary>
    public JavaClass? Reference => Volatile.Read(ref _reference);

    /// <summary>Makes the reference if there is none yet and returns it.</summary>
    /// <exception cref="JavaException">java.lang.ClassNotFoundException: the class is not there.</exception>
    public JavaClass Require()
    {
        if (Reference is { } existing)
        {
            return existing;
        }

        var made = new JavaClass(ClassName);
        var winner = Interlocked.CompareExchange(ref _reference, made, null);
        if (winner is not null)
        {
            made.Dispose();
            return winner;
        }

        return made;
    }
}
