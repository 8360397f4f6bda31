namespace Plat.Engine;

/// <summary>An immutable value (number, text, enum, vector, colour, shared asset) given as is to every copy.</summary>
internal sealed class ConstantValue(object? value) : ValuePlan
{
    public override bool HasReferences => false;

    public override void Apply(BuildContext ctx, Action<object?> assign) => assign(value);
}
