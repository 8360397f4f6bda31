using Plat.Engine.Tests.Fixtures;

namespace Plat.Engine.Tests;

/// <summary>An asset type of a kind the tests register.</summary>
public sealed class Swatch : EngineObject
{
}

/// <summary>A component with a field of that asset type beside a record.</summary>
public sealed class Palette : Component
{
#pragma warning disable CS0649
    public Swatch? swatch;
    public Settings settings = new();
#pragma warning restore CS0649
}
