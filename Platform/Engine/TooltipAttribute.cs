namespace Plat.Engine;

/// <summary>A hint the scene editor shows while the pointer rests on a stored component field.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class TooltipAttribute(string tooltip) : Attribute
{
    /// <summary>The hint text.</summary>
    public string Tooltip { get; } = tooltip;
}
