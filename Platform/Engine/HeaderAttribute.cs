namespace Plat.Engine;

/// <summary>A section header the scene editor shows above a stored component field.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = true)]
public sealed class HeaderAttribute(string header) : Attribute
{
    /// <summary>The header text.</summary>
    public string Header { get; } = header;
}
