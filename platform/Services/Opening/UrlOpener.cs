using System.Diagnostics;
using Prismhop.Engine;

namespace Prismhop.Services;

/// <summary>Hands web addresses to the operating system.</summary>
public interface IUrlOpener
{
    /// <summary>Opens an http or https address; false when it was refused or could not be handed on.</summary>
    bool Open(string url);
}

/// <summary>
/// Opens addresses with the platform's own opener, started with an argument list (never through a
/// shell, so nothing in the address is read as a command). Only absolute http and https addresses
/// get through; everything opened, or refused, is logged. With <see cref="Launch"/> off the address
/// is only logged, which headless runs and tests use.
/// </summary>
public sealed class SystemUrlOpener(bool launch) : IUrlOpener
{
    public bool Launch { get; } = launch;

    /// <summary>Every address handed on in this process, oldest first.</summary>
    public List<string> Opened { get; } = [];

    public bool Open(string url)
    {
        if (!HttpService.TryParseWebAddress(url, out var uri, out var problem))
        {
            Log.Error($"Not opening '{url}': {problem}.");
            return false;
        }
        string address = uri!.AbsoluteUri;
        Opened.Add(address);
        Log.Info($"Opening {address}{(Launch ? "" : " (not launched: opener.launch is off)")}");
        if (!Launch) return true;
        try
        {
            var start = OpenerFor(address);
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Error($"Could not open {address}: {e.Message}");
            return false;
        }
    }

    /// <summary>The platform's opener with the address as its one argument.</summary>
    public static ProcessStartInfo OpenerFor(string address)
    {
        string program = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = false, RedirectStandardError = false };
        start.ArgumentList.Add(address);
        return start;
    }
}

/// <summary>Builds store-page addresses; the application id is escaped, so it can only ever be the value of the id.</summary>
public static class StoreLink
{
    public const string DefaultPageAddress = "https://play.google.com/store/apps/details?id=";

    public static string PageFor(string pageAddress, string applicationId) => pageAddress + Uri.EscapeDataString(applicationId ?? "");
}
