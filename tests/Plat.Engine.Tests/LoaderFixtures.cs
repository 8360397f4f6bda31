/*
 * Supplies the components and records that loader tests name in their JSON. Holder has fields of
 * the kinds a data file can store, with defaults that differ from the loaded values, and Marker
 * reports its lifecycle hooks. Both write to the static Holder.Hooks list, which a test must clear
 * before relying on it.
 */
using System.Numerics;
using Plat.Engine.UI;

namespace Plat.Engine.Tests.Fixtures;

public enum Mode
{
    Idle = 0,
    Run = 1,
    Fly = 2,
}

public sealed class Settings
{
    public int Count = 7;
    public string Label = "default";
}

public abstract class HolderBase : Component
{
    /// <summary>
    /// Private and declared in a base class, so the loader must search the base types to bind it by
    /// name.
    /// </summary>
    private int _baseSecret = 1;

    public int BaseSecret => _baseSecret;
}

/// <summary>A component with stored fields of every kind the data files can hold.</summary>
public sealed class Holder : HolderBase
{
    public static readonly List<string> Hooks = new();

    // Stored fields: the loader writes them by name.
#pragma warning disable CS0649
    private int _frames = 3;
    private string _className = "unset";
    private UiImage? _img_fill;
    private SceneObject? _target;
    private UiRect? _fill_rect;
#pragma warning restore CS0649
    public Mode mode = Mode.Idle;
    public Vector2 size;
    public Vector3 offset;
    public Quaternion turn = Quaternion.Identity;
    public Color tint = Color.White;
    public Settings settings = new();
    /// <summary>
    /// Starts with an element so that a loader which appends instead of replacing would be caught.
    /// </summary>
    public List<int> numbers = new() { 9 };
    public float[] weights = [];
    public List<UiLabel> labels = new();
    public Sprite? icon;
    public List<Sprite> frames = new();
    public Template? prefab;
    public TextAsset? module;
    public Holder? peer;

    public int Frames => _frames;
    public string ClassName => _className;
    public UiImage? Fill => _img_fill;
    public SceneObject? Target => _target;
    public UiRect? FillRect => _fill_rect;

    /// <summary>
    /// Notes whether the fill reference was already set when the hook ran, which shows that binding
    /// comes before hooks.
    /// </summary>
    protected internal override void OnCreate() =>
        Hooks.Add($"{Owner.Name}:create:{(_img_fill is null ? "no-fill" : "fill")}");
}

/// <summary>Records hook order across objects.</summary>
public sealed class Marker : Component
{
    public string tag = "";

    protected internal override void OnCreate() => Holder.Hooks.Add(tag + ":create");

    protected internal override void OnEnabled() => Holder.Hooks.Add(tag + ":enable");
}
