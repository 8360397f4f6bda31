using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Primitives;

namespace Quorvel.Tools.PatchServer;

/// <summary>
/// The served folder as the static file handler sees it, with the faults that change what a file looks
/// like: a missing file, or a file half its length.
/// </summary>
internal sealed class FaultedFiles(PhysicalFileProvider inner, Func<string, FileFault?> faultOf) : IFileProvider
{
    public IFileInfo GetFileInfo(string subpath)
    {
        var info = inner.GetFileInfo(subpath);
        return faultOf(Path.GetFileName(subpath)) switch
        {
            FileFault.NotFound => new NotFoundFileInfo(subpath),
            FileFault.Truncate when info.Exists && !info.IsDirectory => new HalfFile(info),
            _ => info,
        };
    }

    public IDirectoryContents GetDirectoryContents(string subpath) => NotFoundDirectoryContents.Singleton;

    public IChangeToken Watch(string filter) => NullChangeToken.Singleton;

    /// <summary>The first half of a file, as if it had been cut short.</summary>
    private sealed class HalfFile(IFileInfo whole) : IFileInfo
    {
        public bool Exists => true;
        public long Length => whole.Length / 2;
        public string? PhysicalPath => whole.PhysicalPath;
        public string Name => whole.Name;
        public DateTimeOffset LastModified => whole.LastModified;
        public bool IsDirectory => false;
        public Stream CreateReadStream() => throw new NotSupportedException("served through its physical path");
    }
}
