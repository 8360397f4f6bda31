/*
 * Implements an interface without members, so it has no behaviour.
 */
namespace Plat.Framework;

internal sealed class DebuggerModule : IDebuggerModule
{
}
