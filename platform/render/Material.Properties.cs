using System.Numerics;

namespace Platform;

/// <summary>
/// The rest of a material: its shader, integer, colour and float-array properties, properties by id,
/// keywords, render queue, passes for immediate drawing, and the record of its latest changes in order.
/// </summary>
public sealed partial class Material
{
    /// <summary>The main colour's property.</summary>
    public const string MainColor = "_Color";

    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float[]> floatArrays = new(StringComparer.Ordinal);
    private readonly List<string> keywords = new();
    private readonly RecordRing<MaterialChange> changeList = new(ChangesKept);
    private Shader? shaderValue;
    private int renderQueueValue = -1;

    public Material(Shader shader) : this(shader.name) => shaderValue = shader;

    /// <summary>A copy of every property, keyword and the queue of another material (its change record starts empty).</summary>
    public Material(Material source) : this(source.name)
    {
        shaderValue = source.shaderValue;
        renderQueueValue = source.renderQueueValue;
        foreach (var (k, v) in source.floats) floats[k] = v;
        foreach (var (k, v) in source.vectors) vectors[k] = v;
        foreach (var (k, v) in source.textures) textures[k] = v;
        foreach (var (k, v) in source.ints) ints[k] = v;
        foreach (var (k, v) in source.colors) colors[k] = v;
        foreach (var (k, v) in source.floatArrays) floatArrays[k] = (float[])v.Clone();
        keywords.AddRange(source.keywords);
    }

    /// <summary>How many of the latest changes a material keeps: a line drawn every frame sets its colour each time.</summary>
    public const int ChangesKept = 4096;

    /// <summary>The changes made to this material, oldest first: the latest <see cref="ChangesKept"/>.</summary>
    public RecordRing<MaterialChange> changes => changeList;

    public Shader? shader
    {
        get => shaderValue;
        set
        {
            shaderValue = value;
            Record(MaterialChangeKind.Shader, "", value?.name);
        }
    }

    /// <summary>The passes of the shader; none without one.</summary>
    public int passCount => shaderValue == null ? 0 : shaderValue!.passCount;

    /// <summary>Makes a pass of this material current for immediate drawing; false for a pass the shader lacks.</summary>
    public bool SetPass(int pass) => Immediate.SetPass(this, pass);

    /// <summary>The main colour, the property "_Color".</summary>
    public Color color
    {
        get => GetColor(MainColor);
        set => SetColor(MainColor, value);
    }

    /// <summary>The queue it draws in: its own, or the shader's while it is −1 (2000 without a shader).</summary>
    public int renderQueue
    {
        get => renderQueueValue != -1 ? renderQueueValue : shaderValue == null ? 2000 : shaderValue!.renderQueue;
        set
        {
            renderQueueValue = value;
            Record(MaterialChangeKind.RenderQueue, "", value);
        }
    }

    public void SetInt(string property, int value) => Set(ints, MaterialChangeKind.Int, property, value);
    public int GetInt(string property) => ints.GetValueOrDefault(property);
    public void SetColor(string property, Color value) => Set(colors, MaterialChangeKind.Color, property, value);
    public Color GetColor(string property) => colors.GetValueOrDefault(property);
    public void SetFloatArray(string property, float[] values) => Set(floatArrays, MaterialChangeKind.FloatArray, property, (float[])values.Clone());
    public float[]? GetFloatArray(string property) => floatArrays.TryGetValue(property, out var a) ? (float[])a.Clone() : null;

    public bool HasProperty(string property) =>
        floats.ContainsKey(property) || ints.ContainsKey(property) || colors.ContainsKey(property) ||
        vectors.ContainsKey(property) || textures.ContainsKey(property) || floatArrays.ContainsKey(property);

    // By id (Shader.PropertyToId).
    public void SetFloat(int id, float value) => SetFloat(Shader.PropertyName(id), value);
    public float GetFloat(int id) => GetFloat(Shader.PropertyName(id));
    public void SetInt(int id, int value) => SetInt(Shader.PropertyName(id), value);
    public int GetInt(int id) => GetInt(Shader.PropertyName(id));
    public void SetColor(int id, Color value) => SetColor(Shader.PropertyName(id), value);
    public Color GetColor(int id) => GetColor(Shader.PropertyName(id));
    public void SetVector(int id, Vector4 value) => SetVector(Shader.PropertyName(id), value);
    public Vector4 GetVector(int id) => GetVector(Shader.PropertyName(id));
    public void SetTexture(int id, Texture? value) => SetTexture(Shader.PropertyName(id), value);
    public Texture? GetTexture(int id) => GetTexture(Shader.PropertyName(id));
    public void SetFloatArray(int id, float[] values) => SetFloatArray(Shader.PropertyName(id), values);
    public float[]? GetFloatArray(int id) => GetFloatArray(Shader.PropertyName(id));

    public void EnableKeyword(string keyword)
    {
        if (!keywords.Contains(keyword)) keywords.Add(keyword);
        Record(MaterialChangeKind.Keyword, keyword, true);
    }

    public void DisableKeyword(string keyword)
    {
        keywords.Remove(keyword);
        Record(MaterialChangeKind.Keyword, keyword, false);
    }

    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);

    /// <summary>The keywords that are on, in the order they were first switched on.</summary>
    public string[] shaderKeywords => keywords.ToArray();

    private void Set<T>(Dictionary<string, T> store, MaterialChangeKind kind, string property, T value)
    {
        store[property] = value;
        Record(kind, property, value);
    }

    private void Record(MaterialChangeKind kind, string name, object? value) => changeList.Add(new MaterialChange(kind, name, value));
}
