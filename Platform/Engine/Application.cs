using System.Net.NetworkInformation;

namespace Plat.Engine;

/// <summary>Network reachability as the device reports it.</summary>
public enum Reachability
{
    NotReachable = 0,
    CarrierData = 1,
    LocalAreaNetwork = 2,
}

/// <summary>Application-level services: playing flag, quit, network reachability.</summary>
public static class Application
{
    /// <summary>True while the client runs its game loop (false in editor-style tooling).</summary>
    public static bool IsPlaying { get; set; }

    /// <summary>Set by <see cref="Quit"/>; the loop ends after the current frame.</summary>
    public static bool QuitRequested { get; private set; }

    public static void Quit()
    {
        if (!QuitRequested)
            EngineLog.Info("Application quit requested.");
        QuitRequested = true;
    }

    /// <summary>When set, wins over what the machine's interfaces say (tests and the --network option).</summary>
    public static Reachability? ReachabilityOverride { get; set; }

    /// <summary>
    /// Read at the moment of the call: no up, non-loopback interface → not reachable; only mobile
    /// broadband interfaces → carrier data; anything else → local-area network.
    /// </summary>
    public static Reachability InternetReachability
    {
        get
        {
            if (ReachabilityOverride is { } r)
                return r;
            try
            {
                var up = NetworkInterface.GetAllNetworkInterfaces()
                    .Where(n => n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                    .ToList();
                if (up.Count == 0)
                    return Reachability.NotReachable;
                return up.All(n => n.NetworkInterfaceType is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2)
                    ? Reachability.CarrierData
                    : Reachability.LocalAreaNetwork;
            }
            catch (NetworkInformationException)
            {
                return Reachability.NotReachable;
            }
        }
    }

    internal static void Reset()
    {
        QuitRequested = false;
        ReachabilityOverride = null;
    }
}
