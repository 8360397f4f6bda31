namespace Plat.Engine;

/// <summary>"@Path#Type": an object of the same file, or one of its components, found once the tree is built.</summary>
internal sealed class ReferenceValue(string text, string path, Type? componentType, Type fieldType, string jsonPath) : ValuePlan
{
    public override bool HasReferences => true;

    public override void Apply(BuildContext ctx, Action<object?> assign) =>
        ctx.Defer(() => assign(Resolve(ctx)));

    private object Resolve(BuildContext ctx)
    {
        var o = ctx.FindObject(path)
            ?? throw new DataFileException(ctx.File, jsonPath, $"'{text}': no object at path '{path}'");
        var wanted = componentType ?? (typeof(Component).IsAssignableFrom(fieldType) ? fieldType : null);
        if (wanted is null)
            return o;
        return o.GetComponent(wanted)
            ?? throw new DataFileException(ctx.File, jsonPath, $"'{text}': object '{o.Name}' has no component {wanted.FullName}");
    }
}
