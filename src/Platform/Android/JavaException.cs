namespace Thumpmeter.Platform.Android;

/// <summary>
/// An exception thrown on the "Java" side of the access layer, as the caller of a Java operation sees it:
/// <see cref="JavaClassName"/> names the Java exception class ("java.lang.ClassNotFoundException", ...), and the
/// message reads "class: detail". An exception of a registered class's own code arrives as the inner exception.
/// </summary>
public sealed class JavaException : Exception
{
    public const string ClassNotFound = "java.lang.ClassNotFoundException";
    public const string NoSuchMethod = "java.lang.NoSuchMethodError";
    public const string NoSuchField = "java.lang.NoSuchFieldError";
    public const string IllegalArgument = "java.lang.IllegalArgumentException";
    public const string IllegalState = "java.lang.IllegalStateException";
    public const string Runtime = "java.lang.RuntimeException";

    public JavaException(string javaClassName, string detail, Exception? inner = null)
        : base(javaClassName + ": " + detail, inner)
    {
        JavaClassName = javaClassName;
        Detail = detail;
    }

    /// <summary>The fully qualified name of the Java exception class.</summary>
    public string JavaClassName { get; }

    /// <summary>The exception's message without the class name.</summary>
    public string Detail { get; }

    /// <summary>What a registered class's own exception looks like to its caller: a Java exception of the nearest kind.</summary>
    internal static JavaException FromThrown(Exception thrown) => thrown switch
    {
        JavaException java => java,
        ArgumentException => new JavaException(IllegalArgument, thrown.Message, thrown),
        InvalidOperationException => new JavaException(IllegalState, thrown.Message, thrown),
        _ => new JavaException(Runtime, thrown.Message, thrown),
    };
}
