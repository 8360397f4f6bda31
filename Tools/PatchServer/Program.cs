/*
 * Serves one folder through StaticFileServer until Ctrl+C or SIGTERM. The arguments are checked
 * first, then the folder, and then the server is started. The main thread sleeps on an event that
 * either signal sets, and returning from there disposes the server.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Quorvel.Tools.PatchServer;

const string Usage = "usage: PatchServer --root DIR --port N [--rate KB-PER-SECOND]";

string? root = null;
var port = -1;
long rateKb = 0;
for (var i = 0; i < args.Length; i++)
{
    var hasValue = i + 1 < args.Length;
    switch (args[i])
    {
        case "--root" when hasValue:
            root = args[++i];
            break;
        // NumberStyles.None admits digits only, so "-1" is refused and a negative port below can
        // only mean that none was given; 0 passes.
        case "--port" when hasValue && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p <= 65535:
            port = p;
            i++;
            break;
        case "--rate" when hasValue && long.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var r):
            rateKb = r;
            i++;
            break;
        default:
            Console.Error.WriteLine("unknown or invalid option: " + args[i]);
            Console.Error.WriteLine(Usage);
            return 2;
    }
}
if (root is null || port < 0)
{
    Console.Error.WriteLine(Usage);
    return 2;
}
if (!Directory.Exists(root))
{
    Console.Error.WriteLine("PatchServer: no such folder: " + root);
    return 1;
}

using var server = new StaticFileServer(root, port) { RateBytesPerSecond = rateKb * 1024 };
try
{
    server.Start();
}
catch (System.Net.Sockets.SocketException ex)
{
    Console.Error.WriteLine("PatchServer: cannot listen on 127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + ": " + ex.Message);
    return 1;
}
Console.WriteLine("Serving " + Path.GetFullPath(root) + " at " + server.BaseUrl + (rateKb > 0 ? " (" + rateKb.ToString(CultureInfo.InvariantCulture) + " KB/s)" : ""));

using var stopped = new ManualResetEventSlim();
Console.CancelKeyPress += (_, e) =>
{
    // Cancelling the default action keeps the process alive, so the main thread can wake and
    // dispose the server.
    e.Cancel = true;
    stopped.Set();
};
using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx =>
{
    ctx.Cancel = true;
    stopped.Set();
});
stopped.Wait();
return 0;
