namespace Velkar.Engine;

/// <summary>How a backend shades a material.</summary>
public enum ShaderKind
{
    /// <summary>Lit by the scene's lights: vertex colour × main colour (× main texture).</summary>
    Lit,
    /// <summary>Not lit: vertex colour × main colour (× main texture).</summary>
    Unlit,
    /// <summary>Particles and glows: unlit, alpha-blended; colour looked up in "_Ramp" by brightness when a ramp is set.</summary>
    Particles,
    /// <summary>Unlit, added onto what is behind (sparks, light flares).</summary>
    Additive,
}

/// <summary>Blend factors, numbered as the "_SrcBlend" / "_DstBlend" material settings store them.</summary>
public enum BlendFactor
{
    Zero = 0,
    One = 1,
    DstColor = 2,
    SrcColor = 3,
    OneMinusDstColor = 4,
    SrcAlpha = 5,
    OneMinusSrcColor = 6,
    DstAlpha = 7,
    OneMinusDstAlpha = 8,
    SrcAlphaSaturate = 9,
    OneMinusSrcAlpha = 10,
}

/// <summary>
/// The look of a surface: a shader kind, a main colour (with alpha), properties by name (numbers, colours,
/// textures), keywords and a render queue. Integer properties are kept as numbers, so <see cref="GetFloat"/>
/// and <see cref="GetInt"/> read the same value.
/// <para>Transparency rule (<see cref="IsTransparent"/>): a material draws transparent — after the opaque ones,
/// back to front, blended by <see cref="SrcBlend"/>/<see cref="DstBlend"/>, writing depth only if <see cref="ZWrite"/> —
/// when its blend factors are anything but (One, Zero) or its render queue is above <see cref="RenderQueue.LastOpaque"/>.
/// Switching a lit material to alpha blending is therefore: "_SrcBlend" = 5, "_DstBlend" = 10, "_ZWrite" = 0,
/// render queue 3000 (<see cref="SetAlphaBlended"/> does exactly that, with the usual keywords).</para>
/// Renderers share a material unless one asks for its own copy (<see cref="MeshRenderer.Material"/>).
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, float> numbers;
    private readonly Dictionary<string, Color> colors;
    private readonly Dictionary<string, Texture?> textures;
    private readonly HashSet<string> keywords;

    public string Name { get; set; }
    public ShaderKind Shader { get; set; }
    public int RenderQueue;

    public Material(ShaderKind shader = ShaderKind.Lit, Color? color = null, string name = "Material")
    {
        Name = name;
        Shader = shader;
        numbers = new Dictionary<string, float>(StringComparer.Ordinal);
        colors = new Dictionary<string, Color>(StringComparer.Ordinal) { [MaterialProperty.Color] = color ?? Color.White };
        textures = new Dictionary<string, Texture?>(StringComparer.Ordinal);
        keywords = new HashSet<string>(StringComparer.Ordinal);
        switch (shader)
        {
            case ShaderKind.Particles:
                SetBlend(BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha);
                break;
            case ShaderKind.Additive:
                SetBlend(BlendFactor.SrcAlpha, BlendFactor.One);
                break;
            default:
                SetBlend(BlendFactor.One, BlendFactor.Zero);
                numbers[MaterialProperty.ZWrite] = 1;
                break;
        }
        RenderQueue = shader is ShaderKind.Particles or ShaderKind.Additive ? Engine.RenderQueue.Transparent : Engine.RenderQueue.Geometry;
    }

    private Material(Material source)
    {
        Name = source.Name;
        Shader = source.Shader;
        RenderQueue = source.RenderQueue;
        numbers = new Dictionary<string, float>(source.numbers, StringComparer.Ordinal);
        colors = new Dictionary<string, Color>(source.colors, StringComparer.Ordinal);
        textures = new Dictionary<string, Texture?>(source.textures, StringComparer.Ordinal);
        keywords = new HashSet<string>(source.keywords, StringComparer.Ordinal);
    }

    /// <summary>An independent copy: changing it leaves this material as it is (textures are shared).</summary>
    public Material Copy() => new(this);

    /// <summary>The main colour ("_Color").</summary>
    public Color Color
    {
        get => GetColor(MaterialProperty.Color);
        set => SetColor(MaterialProperty.Color, value);
    }

    /// <summary>The main texture ("_MainTex"), or null.</summary>
    public Texture? MainTexture
    {
        get => GetTexture(MaterialProperty.MainTexture);
        set => SetTexture(MaterialProperty.MainTexture, value);
    }

    public void SetFloat(string name, float value) => numbers[name] = value;
    public void SetInt(string name, int value) => numbers[name] = value;
    public void SetColor(string name, Color value) => colors[name] = value;
    public void SetTexture(string name, Texture? value) => textures[name] = value;

    /// <summary>The number stored under <paramref name="name"/>, 0 when there is none.</summary>
    public float GetFloat(string name) => numbers.GetValueOrDefault(name);
    public int GetInt(string name) => (int)MathF.Round(numbers.GetValueOrDefault(name));
    /// <summary>The colour stored under <paramref name="name"/>, transparent black when there is none.</summary>
    public Color GetColor(string name) => colors.GetValueOrDefault(name, Color.Clear);
    public Texture? GetTexture(string name) => textures.GetValueOrDefault(name);

    public bool HasProperty(string name) => numbers.ContainsKey(name) || colors.ContainsKey(name) || textures.ContainsKey(name);

    public void EnableKeyword(string keyword) => keywords.Add(keyword);
    public void DisableKeyword(string keyword) => keywords.Remove(keyword);
    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);

    public BlendFactor SrcBlend => (BlendFactor)GetInt(MaterialProperty.SrcBlend);
    public BlendFactor DstBlend => (BlendFactor)GetInt(MaterialProperty.DstBlend);
    public bool ZWrite => GetInt(MaterialProperty.ZWrite) != 0;

    public bool IsTransparent =>
        RenderQueue > Engine.RenderQueue.LastOpaque || SrcBlend != BlendFactor.One || DstBlend != BlendFactor.Zero;

    /// <summary>Switches to alpha blending by the settings a fade writes: source alpha over, no depth writes, transparent queue.</summary>
    public void SetAlphaBlended()
    {
        SetFloat(MaterialProperty.Mode, 2);
        SetBlend(BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha);
        SetInt(MaterialProperty.ZWrite, 0);
        DisableKeyword("_ALPHATEST_ON");
        EnableKeyword("_ALPHABLEND_ON");
        DisableKeyword("_ALPHAPREMULTIPLY_ON");
        RenderQueue = Engine.RenderQueue.Transparent;
    }

    private void SetBlend(BlendFactor src, BlendFactor dst)
    {
        numbers[MaterialProperty.SrcBlend] = (int)src;
        numbers[MaterialProperty.DstBlend] = (int)dst;
        if (src != BlendFactor.One || dst != BlendFactor.Zero) numbers[MaterialProperty.ZWrite] = 0;
    }

    public override string ToString() => Name;
}
