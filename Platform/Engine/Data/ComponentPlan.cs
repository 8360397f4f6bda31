/*
 * Adds one component to an object under construction, then applies its disabled state and stored
 * fields in list order.
 */
namespace Plat.Engine;

/// <summary>A component of a data file: its type, enabled flag and stored fields.</summary>
internal sealed class ComponentPlan(Type type, bool enabled, string jsonPath, List<FieldValue> fields)
{
    public void AddTo(SceneObject o, BuildContext ctx)
    {
        Component c;
        try
        {
            c = o.AddComponent(type);
        }
        catch (System.Reflection.TargetInvocationException ex)
        {
            // Reflection wraps what the constructor threw, so the inner exception supplies the
            // message and cause.
            throw new DataFileException(ctx.File, jsonPath, $"the constructor of {type.FullName} failed: {ex.InnerException?.Message}", ex.InnerException);
        }
        if (!enabled)
            c.Enabled = false;
        foreach (var f in fields)
            f.ApplyTo(ctx, c);
    }
}
