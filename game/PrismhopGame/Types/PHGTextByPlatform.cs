using Prismhop.Engine;

namespace PrismhopGame.Types;

/// <summary>Words a start prompt for the platform's input: a click, a tap or a pad button.</summary>
public class PHGTextByPlatform : Component
{
    public string computerText = "CLICK TO START";
    public string mobileText = "TAP TO START";
    public string consoleText = "PRESS 'A' TO START";

    protected override void OnFirstFrame()
    {
        var text = Object.Get<UiText>();
        var wording = TextFor(Device.Platform);
        if (text is not null && wording is not null) text.Text = wording;
    }

    /// <summary>The prompt for a platform; none leaves the designed text.</summary>
    public string? TextFor(DevicePlatform platform) => platform switch
    {
        DevicePlatform.WindowsPlayer or DevicePlatform.WindowsEditor or DevicePlatform.MacPlayer or DevicePlatform.LinuxPlayer or DevicePlatform.WebBrowser => computerText,
        DevicePlatform.IPhone or DevicePlatform.Android or DevicePlatform.WindowsPhone => mobileText,
        DevicePlatform.PlayStation3 or DevicePlatform.Xbox360 or DevicePlatform.PlayStation4 or DevicePlatform.XboxOne => consoleText,
        _ => null,
    };
}
