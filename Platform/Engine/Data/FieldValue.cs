using System.Reflection;

namespace Plat.Engine;

/// <summary>One stored field of a component or record: where it is in the file, the member and its value.</summary>
internal sealed class FieldValue(string jsonPath, DataMember member, ValuePlan value)
{
    public string JsonPath => jsonPath;
    public ValuePlan Value => value;

    public void ApplyTo(BuildContext ctx, object target) =>
        value.Apply(ctx, v =>
        {
            try
            {
                member.Set(target, v);
            }
            catch (Exception ex) when (ex is TargetInvocationException or ArgumentException)
            {
                var inner = ex is TargetInvocationException { InnerException: { } ie } ? ie : ex;
                throw new DataFileException(ctx.File, jsonPath, "cannot set the value: " + inner.Message, inner);
            }
        });
}
