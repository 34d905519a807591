namespace Thumpmeter.Bench;

/// <summary>One benchmark suite, run by name from the command line; prints its figures through <see cref="Figures"/>.</summary>
public interface IBenchSuite
{
    /// <summary>The name given on the command line, e.g. "frame-loop".</summary>
    string Name { get; }

    void Run();
}
