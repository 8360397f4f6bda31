namespace Quorvel.Tools.PatchServer;

/// <summary>
/// One response body the server wrote: the request's place in <see cref="StaticFileServer.Requests"/>,
/// the path asked for, the first byte sent and how many bytes went out.
/// </summary>
public readonly record struct ServedBody(int Request, string Path, long Start, long Bytes);
