namespace Zorvan.Engine;

/// <summary>How a graphic under shape masks is tested against them (the stencil comparison).</summary>
public enum StencilCompare
{
    /// <summary>Masks do not apply.</summary>
    Disabled = 0,
    Never = 1,
    Less = 2,
    /// <summary>Inside every mask above: what a graphic under masks does unless its material says otherwise.</summary>
    Equal = 3,
    LessEqual = 4,
    Greater = 5,
    /// <summary>Outside the innermost mask above: a cut-out.</summary>
    NotEqual = 6,
    GreaterEqual = 7,
    /// <summary>Masks do not apply.</summary>
    Always = 8,
}

/// <summary>
/// Named numbers that a graphic is drawn with. The UI reads one of them, the integer
/// <see cref="StencilCompProperty"/> (a <see cref="StencilCompare"/>); the others are for whoever sets them.
/// Graphics share the material they are given, so a change shows on all of them; copy it to change one.
/// </summary>
public sealed class Material
{
    public const string StencilCompProperty = "_StencilComp";

    private readonly Dictionary<string, float> values;
    private readonly bool readOnly;
    private string name;
    // Kept beside the table so the per-frame draw order reads it without a lookup.
    private int stencilComp = -1;

    public Material(string name = "")
    {
        this.name = name ?? "";
        values = new Dictionary<string, float>(StringComparer.Ordinal);
    }

    /// <summary>A copy with the same name and values, free to change.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        name = source.name;
        values = new Dictionary<string, float>(source.values, StringComparer.Ordinal);
        stencilComp = source.stencilComp;
    }

    private Material(string name, bool readOnly) : this(name) => this.readOnly = readOnly;

    /// <summary>What a UI graphic draws with when it is given none. It cannot change: copy it instead.</summary>
    public static Material DefaultUI { get; } = new("Default UI Material", readOnly: true);

    public string Name
    {
        get => name;
        set { CheckWritable(); name = value ?? ""; }
    }

    public bool HasProperty(string name) => values.ContainsKey(name);

    public float GetFloat(string name) => values.TryGetValue(name, out var v) ? v : 0f;
    public int GetInt(string name) => (int)GetFloat(name);

    public void SetFloat(string name, float value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        CheckWritable();
        values[name] = value;
        if (name == StencilCompProperty) stencilComp = (int)value;
    }

    public void SetInt(string name, int value) => SetFloat(name, value);

    /// <summary>A colour property, kept as its four channels ("name.r", "name.g", "name.b", "name.a").</summary>
    public void SetColor(string name, Color color)
    {
        SetFloat(name + ".r", color.R);
        SetFloat(name + ".g", color.G);
        SetFloat(name + ".b", color.B);
        SetFloat(name + ".a", color.A);
    }

    /// <summary>A colour property; clear when it was never set.</summary>
    public Color GetColor(string name) => new(GetFloat(name + ".r"), GetFloat(name + ".g"), GetFloat(name + ".b"), GetFloat(name + ".a"));

    private void CheckWritable()
    {
        if (readOnly) throw new InvalidOperationException($"{name} is shared by every graphic without a material of its own; change a copy of it.");
    }

    /// <summary>The stencil comparison this material asks for, or null to follow the masks.</summary>
    public StencilCompare? StencilComparison => stencilComp is >= 0 and <= 8 ? (StencilCompare)stencilComp : null;
}
