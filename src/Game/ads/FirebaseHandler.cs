/*
 * Turns level starts, completions and failures into named analytics events. OnStart checks the
 * service's dependencies and switches collection on when they are available. The log methods only
 * build an event name and a diagnostic line; Send takes both and drops the event when the machine
 * is offline. Callers reach the handler through instance, which can be null once the handler is
 * hidden.
 */
using BusRoute.Engine;
using BusRoute.Engine.Ads;
using BusRoute.Engine.Analytics;

namespace BusRoute.Game.Ads;

/// <summary>
/// The level events of the analytics service: prepared when its scene starts (online only), each
/// event sent only while the machine is online, each with one diagnostic line.
/// </summary>
public sealed class FirebaseHandler : Behaviour
{
    public static FirebaseHandler? instance { get => LiveInstance<FirebaseHandler>.Value; set => LiveInstance<FirebaseHandler>.Value = value; }
    /// <summary>Reachability as the machine (or a test) reports it.</summary>
    public IDeviceStatus Device = OsDeviceStatus.Instance;

    AnalyticsService Service => AnalyticsService.For(Host.DataDir);

    protected override void OnCreate() => instance = this;

    /// <summary>
    /// Clears the slot only if it still holds this handler, so one that has since taken over stays
    /// registered.
    /// </summary>
    protected override void OnHidden()
    {
        if (instance == this) instance = null;
    }

    protected override void OnShown() => instance = this;

    protected override void OnStart()
    {
        if (!InternetStatus()) return;
        var service = Service;
        // The continuation runs on the default scheduler, not tied to the calling thread. Result
        // is read only after success, because reading it from a failed or cancelled task throws;
        // those cases count as UnavailableOther and are logged.
        service.CheckAndFixDependenciesAsync().ContinueWith(t =>
        {
            var status = t.IsCompletedSuccessfully ? t.Result : DependencyStatus.UnavailableOther;
            if (status == DependencyStatus.Available) service.SetCollectionEnabled(true);
            else Log.Error($"Analytics: could not resolve all dependencies: {status}");
        }, TaskScheduler.Default);
    }

    /// <summary>Online through carrier data or a local network (memory is not looked at here).</summary>
    public bool InternetStatus() => Device.Reachability != InternetReachability.NotReachable;

    public void logLevelStarted(string Mode) => Send("Mode_started_" + Mode, "Analytics: level_started" + Mode);
    /// <summary>
    /// Mode "Career" with level "3" sends "Mode_started_Careerlevel_started_3": no separator
    /// follows the mode.
    /// </summary>
    public void logLevelStarted(string Mode, string levelNo) =>
        Send("Mode_started_" + Mode + "level_started_" + levelNo, "Analytics: level_started" + Mode + "_" + levelNo);
    public void logLevelCompleted(string levelNo) => Send("Level_completed_" + levelNo, "Analytics: level_completed_" + levelNo);
    public void logLevelCompleted(string Mode, string levelNo) =>
        Send("Mode_completed_" + Mode + "Level_completed_" + levelNo, "Analytics: level_completed_" + Mode + "_" + levelNo);
    public void logLevelFailed(int levelNo)
    {
        string n = levelNo.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Send("level_failed_" + n, "Analytics: level_failed_" + n);
    }
    public void logLevelFailed(string Mode, string levelNo) =>
        Send("Mode_Failed_" + Mode + "Level_Failed_" + levelNo, "Analytics: level_Failed_" + Mode + "_" + levelNo);

    void Send(string name, string line)
    {
        if (!InternetStatus()) return;
        try
        {
            // The info line comes after LogEvent, so it is written only when that call did not
            // throw. File and access errors cost the event but not the caller; other exceptions
            // pass through.
            Service.LogEvent(name);
            Log.Info(line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Analytics: Error in Analytics: " + e.Message);
        }
    }
}
