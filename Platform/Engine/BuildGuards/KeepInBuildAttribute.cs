namespace Plat.Engine;

/// <summary>Marks a type that the build must keep even though nothing in the client refers to it.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Method | AttributeTargets.Field | AttributeTargets.Property, Inherited = false)]
public sealed class KeepInBuildAttribute : Attribute
{
}
