namespace Quorvel.App;

/// <summary>A bad command line: the message is the one-line error shown to the user.</summary>
public sealed class AppOptionsException(string message) : Exception(message);
