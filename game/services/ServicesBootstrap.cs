using Prismhop.Engine;
using Prismhop.Services;

/// <summary>Starts the service stand-ins for a run of the game, from the data folder's settings and the command line.</summary>
public static class ServicesBootstrap
{
    /// <summary>
    /// Installs the services. A bot run without its own data folder keeps them in memory, so it
    /// leaves the player's leaderboards and analytics alone. Opening addresses is on with a window
    /// and off headless, unless "opener.launch" says otherwise.
    /// </summary>
    public static void Install(string dataFolder, GameOptions options)
    {
        string? folder = options.LeavesDataAlone || (options.Autoplay && options.DataFolder is null) ? null : dataFolder;
        // The settings are read from the data folder either way; only what is written stays out of it.
        var settings = new ServiceSettings(ServiceSettings.Load(dataFolder, options.ServiceSettings).Values) { DataFolder = folder };
        if (!settings.Has("opener.launch")) settings.Set("opener.launch", options.Headless ? "false" : "true");
        ServiceHub.Install(settings);
    }

    /// <summary>Closes the databases and the HTTP client.</summary>
    public static void Shutdown() => ServiceHub.Reset();
}
