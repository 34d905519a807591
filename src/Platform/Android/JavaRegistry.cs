using System.Collections.Concurrent;

namespace Thumpmeter.Platform.Android;

/// <summary>
/// The "Java" classes and interfaces this process has: C# classes registered under fully qualified Java names.
/// A registered class's public static methods are its Java static methods, its public static fields and
/// properties its static fields, its public constructors its Java constructors and its public instance methods
/// its instance methods; overloads are told apart by their argument types, as Java does. An interface is a name
/// with its method names, which proxies (<see cref="JavaProxy"/>) may implement. The program fills the registry
/// at start-up, before anything looks a class up; "java.lang.String", "java.util.HashMap" and the engine's player
/// class (<see cref="JavaPlayer"/>) are always there.
/// Any thread.
/// </summary>
public static class JavaRegistry
{
    public const string StringClass = "java.lang.String";
    public const string HashMapClass = "java.util.HashMap";
    public const string ObjectClass = "java.lang.Object";

    private static readonly ConcurrentDictionary<string, Type> Classes = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, IReadOnlySet<string>> Interfaces = new(StringComparer.Ordinal);
    private static int _liveReferences;

    static JavaRegistry() => AddBuiltIns();

    /// <summary>How many references (<see cref="JavaObject"/>, <see cref="JavaClass"/>) are not released yet.</summary>
    public static int LiveReferences => Volatile.Read(ref _liveReferences);

    /// <summary>
    /// Registers <paramref name="type"/> as the Java class <paramref name="javaName"/>. Registering the same pair
    /// again does nothing; another type under a taken name is refused.
    /// </summary>
    /// <exception cref="InvalidOperationException">The name belongs to another type or to an interface.</exception>
    public static void RegisterClass(string javaName, Type type)
    {
        CheckName(javaName);
        ArgumentNullException.ThrowIfNull(type);
        if (Interfaces.ContainsKey(javaName))
        {
            throw new InvalidOperationException($"{javaName} is registered as an interface");
        }

        var registered = Classes.GetOrAdd(javaName, type);
        if (registered != type)
        {
            throw new InvalidOperationException($"{javaName} is registered as {registered.FullName}, not {type.FullName}");
        }
    }

    /// <summary>Registers the Java interface <paramref name="javaName"/> with the names of its methods.</summary>
    /// <exception cref="InvalidOperationException">The name belongs to a class or to an interface with other methods.</exception>
    public static void RegisterInterface(string javaName, params string[] methodNames)
    {
        CheckName(javaName);
        ArgumentNullException.ThrowIfNull(methodNames);
        if (Classes.ContainsKey(javaName))
        {
            throw new InvalidOperationException($"{javaName} is registered as a class");
        }

        var methods = new HashSet<string>(methodNames, StringComparer.Ordinal);
        var registered = Interfaces.GetOrAdd(javaName, methods);
        if (!registered.SetEquals(methods))
        {
            throw new InvalidOperationException($"{javaName} is registered with the methods {string.Join(", ", registered)}");
        }
    }

    /// <summary>Takes a class or interface out (tests that put another in its place). References already made keep working.</summary>
    public static void Unregister(string javaName)
    {
        Classes.TryRemove(javaName, out _);
        Interfaces.TryRemove(javaName, out _);
        AddBuiltIns();
    }

    public static bool IsRegistered(string javaName) => Classes.ContainsKey(javaName) || Interfaces.ContainsKey(javaName);

    /// <summary>The C# type of a Java class.</summary>
    /// <exception cref="JavaException">java.lang.ClassNotFoundException: no class has that name.</exception>
    internal static Type FindClass(string javaName) =>
        javaName is not null && Classes.TryGetValue(javaName, out var type)
            ? type
            : throw new JavaException(JavaException.ClassNotFound, javaName ?? "null");

    /// <summary>The method names of a Java interface.</summary>
    /// <exception cref="JavaException">java.lang.ClassNotFoundException: no interface has that name.</exception>
    internal static IReadOnlySet<string> FindInterface(string javaName) =>
        javaName is not null && Interfaces.TryGetValue(javaName, out var methods)
            ? methods
            : throw new JavaException(JavaException.ClassNotFound, javaName ?? "null");

    /// <summary>The Java name a type is registered under, if any.</summary>
    internal static string? NameOf(Type type)
    {
        if (type == typeof(string))
        {
            return StringClass;
        }

        foreach (var (name, registered) in Classes)
        {
            if (registered == type)
            {
                return name;
            }
        }

        return null;
    }

    internal static void ReferenceMade() => Interlocked.Increment(ref _liveReferences);

    internal static void ReferenceReleased() => Interlocked.Decrement(ref _liveReferences);

    private static void AddBuiltIns()
    {
        Classes.TryAdd(StringClass, typeof(string));
        Classes.TryAdd(HashMapClass, typeof(JavaHashMap));
        Classes.TryAdd(JavaPlayer.ClassName, typeof(JavaPlayer));
        Classes.TryAdd(JavaActivity.ClassName, typeof(JavaActivity));
    }

    private static void CheckName(string javaName)
    {
        if (string.IsNullOrWhiteSpace(javaName) || javaName.Contains('/') || javaName.Any(char.IsWhiteSpace))
        {
            throw new ArgumentException($"'{javaName}' is not a fully qualified Java name (dots, no blanks)", nameof(javaName));
        }
    }
}
