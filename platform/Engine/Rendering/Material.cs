namespace Prismhop.Engine;

/// <summary>
/// How a view is drawn: a colour multiplied into its tint, named numbers handed to the backend's
/// shader (such as "_Blend"), an optional texture and the shader's name. Materials are assets:
/// views share them unless they ask for their own copy.
/// </summary>
public sealed class Material : IAsset
{
    readonly Dictionary<string, float> _numbers = new(StringComparer.Ordinal);
    Colour _colour = Colour.White;

    public Material(string name = "Material", string shader = "")
    {
        Name = name;
        Shader = shader;
    }

    public string Name { get; set; }

    /// <summary>The backend's shader for this material, by name (e.g. "background-tint"); empty means plain tinted drawing.</summary>
    public string Shader { get; set; }

    public Colour Colour
    {
        get => _colour;
        set
        {
            if (_colour == value) return;
            _colour = value;
            Version++;
        }
    }

    /// <summary>The texture drawn when the view has none of its own.</summary>
    public Texture? Texture { get; set; }

    /// <summary>Bumped on every change, so a backend knows when to upload the values again.</summary>
    public int Version { get; private set; }

    public IReadOnlyDictionary<string, float> Numbers => _numbers;

    /// <summary>Sets a named number; setting a name that exists already does not allocate.</summary>
    public void SetNumber(string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_numbers.TryGetValue(name, out var old) && old.Equals(value)) return;
        _numbers[name] = value;
        Version++;
    }

    /// <summary>The named number, or 0 when it was never set.</summary>
    public float GetNumber(string name) => _numbers.TryGetValue(name, out var value) ? value : 0f;

    public bool HasNumber(string name) => _numbers.ContainsKey(name);

    public bool TryGetNumber(string name, out float value) => _numbers.TryGetValue(name, out value);

    /// <summary>A separate material with the same values.</summary>
    public Material Copy(string? name = null)
    {
        var copy = new Material(name ?? Name, Shader) { _colour = _colour, Texture = Texture };
        foreach (var (key, value) in _numbers) copy._numbers[key] = value;
        return copy;
    }

    public override string ToString() => $"Material({Name})";
}
