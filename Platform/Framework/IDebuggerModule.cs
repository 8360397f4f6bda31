namespace Plat.Framework;

/// <summary>The debugger module: made to exist at start-up; it offers nothing yet.</summary>
public interface IDebuggerModule
{
}
