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

/// <summary>What the game may ask of the device it runs on: which one it is, and opening links.</summary>
public static class Device
{
    /// <summary>The running platform; found from the operating system, and settable for tests and ports.</summary>
    public static DevicePlatform Platform { get; set; } = Detect();

    /// <summary>Hands a URL to the operating system; set by the host. Answers whether it was handed on.</summary>
    public static Func<string, bool>? UrlOpener { get; set; }

    /// <summary>Opens a URL through <see cref="UrlOpener"/>; without one the request is logged and dropped.</summary>
    public static bool OpenUrl(string url)
    {
        var opener = UrlOpener;
        if (opener is null)
        {
            Log.Error($"No URL opener is set up; '{url}' was not opened.");
            return false;
        }
        return opener(url);
    }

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
