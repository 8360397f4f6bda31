namespace Quorvel.Tools.PatchServer;

/// <summary>One parsed request: method, target, headers.</summary>
internal sealed class HttpRequest(string method, string target, string version, Dictionary<string, string> headers)
{
    public string Method { get; } = method;

    /// <summary>Path and query as sent.</summary>
    public string Target { get; } = target;

    public string Path
    {
        get
        {
            var q = Target.IndexOfAny(['?', '#']);
            return q < 0 ? Target : Target[..q];
        }
    }

    public string? Header(string name) => headers.TryGetValue(name, out var v) ? v : null;

    /// <summary>HTTP/1.1 keeps the connection unless told otherwise; HTTP/1.0 only when asked.</summary>
    public bool KeepAlive
    {
        get
        {
            var connection = Header("Connection");
            if (version == "HTTP/1.0")
                return string.Equals(connection, "keep-alive", StringComparison.OrdinalIgnoreCase);
            return !string.Equals(connection, "close", StringComparison.OrdinalIgnoreCase);
        }
    }
}
