namespace Quorvel.App;

/// <summary>A bad line of an input script; the message names the file and the line.</summary>
public sealed class InputScriptException(string message) : Exception(message);
