namespace Plat.Engine;

/// <summary>A checked field value of a data file, ready to be written into each new copy.</summary>
internal abstract class ValuePlan
{
    /// <summary>Hands the value to <paramref name="assign"/>, at once or, for references, once the whole tree exists.</summary>
    public abstract void Apply(BuildContext ctx, Action<object?> assign);

    /// <summary>True when the value holds a reference that is resolved after the tree is built.</summary>
    public abstract bool HasReferences { get; }
}
