/*
 * Stores float and bool parameters in separate ordinal, case-sensitive dictionaries, so one name
 * can hold a value of each kind.
 */
namespace Plat.Engine;

/// <summary>The state-machine animation component: parameters by name; nothing is animated here.</summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);

    public float Speed { get; set; } = 1f;

    public void SetFloat(string name, float value) => _floats[name] = value;

    /// <summary>
    /// A name that was never set reads as 0, with no error.
    /// </summary>
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    public void SetBool(string name, bool value) => _bools[name] = value;

    public bool GetBool(string name) => _bools.GetValueOrDefault(name);
}
