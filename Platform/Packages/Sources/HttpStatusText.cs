using System.Globalization;
using System.Net;

namespace Plat.Packages;

/// <summary>The status line of a failed response as error texts spell it: "HTTP/1.1 404 Not Found".</summary>
internal static class HttpStatusText
{
    /// <remarks>
    /// The standard phrases, whatever the server sends (HTTP/2 sends none), so the texts players see do not
    /// depend on the server. Code never reads a status back from this text: exceptions carry it as a value.
    /// </remarks>
    public static string Of(HttpResponseMessage response) =>
        "HTTP/1.1 " + ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture) + " " + Phrase(response);

    private static string Phrase(HttpResponseMessage response) => response.StatusCode switch
    {
        HttpStatusCode.NotFound => "Not Found",
        HttpStatusCode.Forbidden => "Forbidden",
        HttpStatusCode.Unauthorized => "Unauthorized",
        HttpStatusCode.InternalServerError => "Internal Server Error",
        HttpStatusCode.BadGateway => "Bad Gateway",
        HttpStatusCode.ServiceUnavailable => "Service Unavailable",
        HttpStatusCode.GatewayTimeout => "Gateway Timeout",
        HttpStatusCode.RequestTimeout => "Request Timeout",
        HttpStatusCode.TooManyRequests => "Too Many Requests",
        _ => response.ReasonPhrase ?? "",
    };
}
