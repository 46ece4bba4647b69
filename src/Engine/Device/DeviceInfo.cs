namespace Frostling.Engine;

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrier,
    ReachableViaLocalArea,
}

/// <summary>
/// Facts about the device the game runs on. The host fills them in; tests set them freely.
/// </summary>
public sealed class DeviceInfo
{
    /// <summary>System memory in megabytes.</summary>
    public int SystemMemoryMB { get; set; } = 8192;

    public NetworkReachability Network { get; set; } = NetworkReachability.ReachableViaLocalArea;

    public string AppVersion { get; set; } = "1.0";

    /// <summary>Seconds before the screen sleeps; <see cref="NeverSleep"/> keeps it awake.</summary>
    public int ScreenSleepTimeout { get; set; } = SystemSetting;

    public const int NeverSleep = -1;
    public const int SystemSetting = -2;

    /// <summary>Set when the game asked to quit; the host ends its loop.</summary>
    public bool QuitRequested { get; private set; }

    public int QuitRequests { get; private set; }

    public void Quit()
    {
        QuitRequested = true;
        QuitRequests++;
    }

    /// <summary>Screen size in pixels, as the host reports it.</summary>
    public int ScreenWidth { get; set; } = 1080;

    public int ScreenHeight { get; set; } = 1920;
}
