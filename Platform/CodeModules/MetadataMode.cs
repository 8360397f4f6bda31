namespace Plat.CodeModules;

/// <summary>How metadata handed to <see cref="HotRuntime.LoadAotMetadata"/> relates to the code compiled into the client.</summary>
public enum MetadataMode
{
    /// <summary>The bytes match the module the client was built against.</summary>
    Consistent = 0,

    /// <summary>The bytes may describe a super-set of that module.</summary>
    SuperSet = 1,
}
