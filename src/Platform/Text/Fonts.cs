namespace Thumpmeter.Platform.Text;

/// <summary>
/// The fonts known by name, and the default font used by labels and the GUI pass when none is set. The
/// headless font is the default until a backend installs a real one. Main thread.
/// </summary>
public static class Fonts
{
    private static readonly Dictionary<string, IFont> Named = new(StringComparer.OrdinalIgnoreCase);

    public static IFont Default { get; set; } = HeadlessFont.Instance;

    public static void Register(string name, IFont font) => Named[name] = font;

    /// <summary>The font registered under <paramref name="name"/>, else the default font.</summary>
    public static IFont Get(string? name) =>
        name is not null && Named.TryGetValue(name, out var font) ? font : Default;

    /// <summary>Back to the headless default with no named fonts (tests, shutdown).</summary>
    public static void Reset()
    {
        Named.Clear();
        Default = HeadlessFont.Instance;
    }
}
