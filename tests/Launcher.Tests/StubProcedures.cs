using Plat.Engine;
using Plat.Framework;

namespace Procedure;

/// <summary>
/// Stands in for the package initialisation procedure, which is built elsewhere, so the chain can be
/// followed to it. Remove it once the client has its own.
/// </summary>
public sealed class ProcedureInitPackage : ProcedureBase
{
    public static long EnteredOnFrame = -1;

    public override bool UseNativeDialog => false;

    protected override void OnEnter(ProcedureFsm owner) => EnteredOnFrame = FrameTime.FrameCount;
}
