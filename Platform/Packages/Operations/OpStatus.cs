namespace Plat.Packages;

/// <summary>Where a resource operation stands.</summary>
public enum OpStatus
{
    None = 0,
    Processing = 1,
    Succeeded = 2,
    Failed = 3,
}
