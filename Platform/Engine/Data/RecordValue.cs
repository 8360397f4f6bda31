namespace Plat.Engine;

/// <summary>A plain class or struct written field by field over its constructor defaults.</summary>
internal sealed class RecordValue(Type type, IReadOnlyList<FieldValue> fields) : ValuePlan
{
    public override bool HasReferences => fields.Any(static f => f.Value.HasReferences);

    public override void Apply(BuildContext ctx, Action<object?> assign)
    {
        var instance = Activator.CreateInstance(type, nonPublic: true)!;
        foreach (var f in fields)
            f.ApplyTo(ctx, instance);
        assign(instance);
    }
}
