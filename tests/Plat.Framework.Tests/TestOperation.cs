using Plat.Tasks;

namespace Plat.Framework.Tests;

/// <summary>An operation a test finishes by hand, the way the package layer finishes its own.</summary>
internal sealed class TestOperation : IFrameOperation
{
    public bool IsDone { get; set; }
}
