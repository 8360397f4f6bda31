/*
 * Runs a StaticFileServer over one folder until Ctrl+C or SIGTERM arrives. The action starts the
 * server, prints its address and blocks on an event that both signal handlers set. On the way out
 * the server is disposed before the log it writes to. An IOException while starting ends the run
 * with exit code 1 instead.
 */
using System.CommandLine;
using System.Globalization;
using System.Runtime.InteropServices;
using Quorvel.Tools;
using Quorvel.Tools.PatchServer;

var rootOption = new Option<string>("--root") { Description = "the folder to serve", HelpName = "DIR", Required = true }.ExistingFolder();
var portOption = CommandLineRun.Number("--port", 0, 65535, "a port");
portOption.Description = "the port on 127.0.0.1; 0 takes a free one";
portOption.HelpName = "N";
portOption.Required = true;
var rateOption = CommandLineRun.Number("--rate", 0, long.MaxValue, "a rate in KB per second");
rateOption.Description = "limit every response body to this many KB per second; 0 for none";
rateOption.HelpName = "KB-PER-SECOND";

var command = new RootCommand("Serves a folder of package files on 127.0.0.1 as a plain static web server. The first line printed names the address; then one line per request.")
{
    rootOption, portOption, rateOption,
};
CommandLineRun.RemoveVersionSwitch(command);
command.SetAction(parsed =>
{
    var root = parsed.GetValue(rootOption)!;
    var port = (int)parsed.GetValue(portOption);
    var rateKb = parsed.GetValue(rateOption);
    using var log = new RequestLog(Console.Out);
    // Capping before multiplying keeps the largest accepted --rate from overflowing. A rate of 64
    // becomes 65536 bytes per second, and 0 stays 0, which means no limit.
    using var server = new StaticFileServer(root, port) { RateBytesPerSecond = Math.Min(rateKb, long.MaxValue / 1024) * 1024, Log = log };
    try
    {
        server.Start();
    }
    catch (IOException ex)
    {
        Console.Error.WriteLine("PatchServer: cannot listen on 127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + ": " + ex.Message);
        return 1;
    }
    // Must follow Start: with --port 0 the real port is known only once the server listens.
    Console.WriteLine("Serving " + Path.GetFullPath(root) + " at " + server.BaseUrl + (rateKb > 0 ? " (" + rateKb.ToString(CultureInfo.InvariantCulture) + " KB/s)" : ""));

    using var stopped = new ManualResetEventSlim();
    Console.CancelKeyPress += (_, e) =>
    {
        // Cancelling the default handling keeps the process alive, so the wait below returns and
        // the using declarations get to dispose everything.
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
});
return CommandLineRun.Invoke(command, args);
