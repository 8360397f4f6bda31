namespace Plat.CodeModules;

/// <summary>Outcome of <see cref="HotRuntime.LoadAotMetadata"/>; the member names appear in the launcher's log.</summary>
public enum MetadataResult
{
    /// <summary>The bytes are a managed module and its name is now recorded.</summary>
    Ok = 0,

    /// <summary>The bytes are not a managed module at all (no image header, or a native image without managed metadata).</summary>
    NotAModule = 1,

    /// <summary>The bytes claim to be a managed module but their headers or metadata are damaged or cut short.</summary>
    BadImage = 2,

    /// <summary>Metadata of a module with this name was already loaded; the first copy stays in effect.</summary>
    AlreadyLoaded = 3,
}
