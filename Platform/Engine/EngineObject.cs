namespace Plat.Engine;

/// <summary>Base of everything the engine owns: scene objects, components and assets.</summary>
/// <remarks>A destroyed object's reference stays non-null; test existence with <see cref="EngineObjectExtensions.Alive"/>.</remarks>
public abstract class EngineObject
{
    private string _name = "";

    /// <summary>The name that logs and hierarchy paths use.</summary>
    public string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>True once the object has been destroyed (at once or at the end of a frame).</summary>
    public bool IsDestroyed { get; private set; }

    internal void MarkDestroyed() => IsDestroyed = true;

    /// <summary>Releases what an asset holds (GPU handles and the like). Called once, when destroyed.</summary>
    protected internal virtual void OnAssetDestroyed()
    {
    }

    public override string ToString() => Name;
}

public static class EngineObjectExtensions
{
    /// <summary>Not null and not destroyed: the test every "missing" check goes through.</summary>
    public static bool Alive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this EngineObject? o) =>
        o is not null && !o.IsDestroyed;
}
