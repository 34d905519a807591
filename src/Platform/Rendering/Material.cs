namespace Thumpmeter.Platform.Rendering;

/// <summary>
/// How a mesh or line is shaded: a shader name the backend maps to its own shading, a colour, an optional
/// texture and named float properties (such as "_Blend"). Renderers own instances, so changing one object's
/// material leaves the others alone. Main thread.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public Material(string shader = "Standard")
    {
        Shader = shader;
    }

    public string Shader { get; set; }

    public string Name { get; set; } = "";

    public Color Color { get; set; } = Color.White;

    public Texture2D? Texture { get; set; }

    public IReadOnlyDictionary<string, float> Floats => _floats;

    public void SetFloat(string name, float value) => _floats[name] = value;

    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    public bool HasProperty(string name) => _floats.ContainsKey(name);

    /// <summary>A copy with its own property table.</summary>
    public Material Clone()
    {
        var copy = new Material(Shader) { Name = Name, Color = Color, Texture = Texture };
        foreach (var (key, value) in _floats)
        {
            copy._floats[key] = value;
        }

        return copy;
    }
}
