namespace Plat.Engine;

/// <summary>Templates whose JSON arrives as bytes (a package's text asset) rather than as a file of the resources folder.</summary>
public static class TemplateText
{
    /// <summary>
    /// Reads a template in the resources folder's format from <paramref name="bytes"/>. The text is checked
    /// now; a fault throws a <see cref="DataFileException"/> naming <paramref name="source"/> and the field.
    /// </summary>
    public static Template Parse(string name, byte[] bytes, string source)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(source);
        var plan = DataFileReader.ReadObjectBytes(bytes, source, name);
        return new Template(name, () =>
        {
            var ctx = new BuildContext(source, pathsStartAtRootName: false);
            var root = plan.Build(ctx);
            ctx.Roots.Add(root);
            ctx.ResolveReferences();
            return root;
        });
    }
}
