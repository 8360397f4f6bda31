/*
 * Pairs a shader with a sparse table of overriding values. The name overloads turn the name into
 * an id through ShaderIds and call the id overloads, which store a MaterialValue tagged with the
 * setter's type. Reads go through TryGetValue, which looks in the table first and then at the
 * shader's property default, so a property that was not set follows the shader.
 */
using System.Numerics;
using Plat.Engine;

namespace Plat.Rendering;

/// <summary>A shader with property values. Values are read when the device draws, not when they are set.</summary>
public sealed class Material : EngineObject
{
    private readonly Dictionary<int, MaterialValue> _values = new();
    /// <summary>
    /// Negative means no queue of its own; 0 is a valid queue.
    /// </summary>
    private int _renderQueue = -1;

    public Material(Shader shader)
    {
        Shader = shader ?? throw new ArgumentNullException(nameof(shader));
        Name = shader.Name;
    }

    public Shader Shader { get; }

    /// <summary>The material's queue: its own when set, else the shader's.</summary>
    public int RenderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : Shader.RenderQueue;
        // Assigning a negative number returns the material to the shader's queue.
        set => _renderQueue = value;
    }

    public int PassCount => Shader.PassCount;

    /// <summary>Values set on this material (not the shader's defaults), by property id.</summary>
    public IReadOnlyDictionary<int, MaterialValue> Values => _values;

    public void SetFloat(int id, float value) => _values[id] = new MaterialValue(ShaderPropertyType.Float, new Vector4(value, 0, 0, 0));

    public void SetFloat(string name, float value) => SetFloat(ShaderIds.Of(name), value);

    /// <summary>
    /// The integer is kept as a float, exact up to 16,777,216 in size; 16,777,217 would read back
    /// as 16,777,216.
    /// </summary>
    public void SetInt(int id, int value) => _values[id] = new MaterialValue(ShaderPropertyType.Int, new Vector4(value, 0, 0, 0));

    public void SetInt(string name, int value) => SetInt(ShaderIds.Of(name), value);

    public void SetColor(int id, Color value) => _values[id] = new MaterialValue(ShaderPropertyType.Color, value.ToVector4());

    public void SetColor(string name, Color value) => SetColor(ShaderIds.Of(name), value);

    public void SetVector(int id, Vector4 value) => _values[id] = new MaterialValue(ShaderPropertyType.Vector, value);

    public void SetVector(string name, Vector4 value) => SetVector(ShaderIds.Of(name), value);

    /// <summary>
    /// Null is stored as an entry, not removed, so HasProperty stays true and TryGetValue returns
    /// the null texture.
    /// </summary>
    public void SetTexture(int id, Texture? texture) => _values[id] = new MaterialValue(ShaderPropertyType.Texture, Vector4.Zero, texture);

    public void SetTexture(string name, Texture? texture) => SetTexture(ShaderIds.Of(name), texture);

    public bool HasProperty(string name) => HasProperty(ShaderIds.Of(name));

    public bool HasProperty(int id) => _values.ContainsKey(id) || Shader.FindProperty(id) is not null;

    /// <summary>The value set on the material, else the shader's default.</summary>
    public bool TryGetValue(int id, out MaterialValue value)
    {
        if (_values.TryGetValue(id, out value))
            return true;
        var p = Shader.FindProperty(id);
        // Neither set nor declared: value is left at its default, and the getters below return
        // zero or Color.Clear.
        if (p is null)
            return false;
        value = new MaterialValue(p.Type, p.Default);
        return true;
    }

    public float GetFloat(string name) => TryGetValue(ShaderIds.Of(name), out var v) ? v.Vector.X : 0f;

    /// <summary>
    /// The cast drops the fraction, so a float property of 2.9 reads as 2.
    /// </summary>
    public int GetInt(string name) => (int)GetFloat(name);

    public Color GetColor(string name) => TryGetValue(ShaderIds.Of(name), out var v) ? Color.FromVector4(v.Vector) : Color.Clear;

    public Vector4 GetVector(string name) => TryGetValue(ShaderIds.Of(name), out var v) ? v.Vector : Vector4.Zero;
}
