namespace Prismhop.Engine;

/// <summary>The kinds of device a game can run on, as far as the game's wording and input care.</summary>
public enum DevicePlatform
{
    Other,
    WindowsPlayer,
    WindowsEditor,
    MacPlayer,
    LinuxPlayer,
    WebBrowser,
    IPhone,
    Android,
    WindowsPhone,
    PlayStation3,
    Xbox360,
    PlayStation4,
    XboxOne,
}

/// <summary>The device the game runs on.</summary>
public static class Device
{
    /// <summary>The running platform; found from the operating system, and settable for tests and ports.</summary>
    public static DevicePlatform Platform { get; set; } = Detect();

    public static DevicePlatform Detect()
    {
        if (OperatingSystem.IsAndroid()) return DevicePlatform.Android;
        if (OperatingSystem.IsIOS()) return DevicePlatform.IPhone;
        if (OperatingSystem.IsBrowser()) return DevicePlatform.WebBrowser;
        if (OperatingSystem.IsWindows()) return DevicePlatform.WindowsPlayer;
        if (OperatingSystem.IsMacOS()) return DevicePlatform.MacPlayer;
        if (OperatingSystem.IsLinux()) return DevicePlatform.LinuxPlayer;
        return DevicePlatform.Other;
    }
}
