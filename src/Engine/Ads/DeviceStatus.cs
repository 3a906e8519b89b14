using System.Net.NetworkInformation;

namespace BusRoute.Engine.Ads;

public enum InternetReachability { NotReachable, ViaCarrierData, ViaLocalAreaNetwork }

/// <summary>The machine's memory and network reachability, as the ad and analytics services test them.</summary>
public interface IDeviceStatus
{
    long SystemMemoryMB { get; }
    long GraphicsMemoryMB { get; }
    InternetReachability Reachability { get; }
}

/// <summary>Values a test sets.</summary>
public sealed class FixedDeviceStatus : IDeviceStatus
{
    public long SystemMemoryMB { get; set; } = 8192;
    public long GraphicsMemoryMB { get; set; } = 2048;
    public InternetReachability Reachability { get; set; } = InternetReachability.ViaLocalAreaNetwork;
}

/// <summary>
/// What the operating system reports: memory from /proc/meminfo (or the runtime's view of it), and
/// reachability from the network interfaces that are up. The desktop shares system memory with its
/// graphics, so that is the graphics figure unless the window layer sets a measured one.
/// </summary>
public sealed class OsDeviceStatus : IDeviceStatus
{
    public static readonly OsDeviceStatus Instance = new();

    public long SystemMemoryMB { get; } = ReadMemoryMB();
    public long? MeasuredGraphicsMemoryMB { get; set; }
    public long GraphicsMemoryMB => MeasuredGraphicsMemoryMB ?? SystemMemoryMB;

    public InternetReachability Reachability
    {
        get
        {
            try
            {
                return NetworkInterface.GetAllNetworkInterfaces().Any(n =>
                        n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                    ? InternetReachability.ViaLocalAreaNetwork
                    : InternetReachability.NotReachable;
            }
            catch (NetworkInformationException) { return InternetReachability.NotReachable; }
        }
    }

    static long ReadMemoryMB()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/meminfo"))
                if (line.StartsWith("MemTotal:", StringComparison.Ordinal)
                    && long.TryParse(line["MemTotal:".Length..].Trim().Split(' ')[0], out var kb))
                    return kb / 1024;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024);
    }
}
