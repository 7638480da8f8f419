namespace Prismhop.BannerServer;

/// <summary>
/// What the banner server answers; every field is a setting (section "BannerServer" of
/// appsettings.json, or --BannerServer:Name=... on the command line). The fields can also be
/// changed while the server runs, which the integration tests use to serve bad answers.
/// </summary>
public sealed class BannerServerOptions
{
    /// <summary>The address to listen on; loopback unless set otherwise.</summary>
    public string Host { get; set; } = "127.0.0.1";

    /// <summary>The port; 0 picks a free one.</summary>
    public int Port { get; set; } = 5080;

    /// <summary>Name of the promoted game.</summary>
    public string Name { get; set; } = "Orbit Bounce";

    /// <summary>Store id of the promoted game.</summary>
    public string PackageId { get; set; } = "com.quillmark.orbitbounce";

    /// <summary>Address of the icon; empty for this server's own /icon.png.</summary>
    public string IconUrl { get; set; } = "";

    /// <summary>Status of the banner answer; 400 and above send an error page instead of the banner.</summary>
    public int BannerStatus { get; set; } = 200;

    /// <summary>A body sent as the banner answer instead of the JSON built from the fields (for broken answers).</summary>
    public string? BannerBody { get; set; }

    public int IconStatus { get; set; } = 200;

    /// <summary>"png" for a drawn icon, "text" for a body that is no image, "huge" for one over the size limit, "wide" for a PNG larger than 512 x 512.</summary>
    public string IconKind { get; set; } = "png";

    /// <summary>Side of the drawn icon in pixels.</summary>
    public int IconSide { get; set; } = 128;

    /// <summary>The banner address the served configuration gives; empty for this server's own /banner.</summary>
    public string ConfigBannerUrl { get; set; } = "";

    /// <summary>The real/fake content switch of the served configuration.</summary>
    public bool ConfigBlorp { get; set; }

    /// <summary>A body sent as the configuration instead of the one built from the fields.</summary>
    public string? ConfigBody { get; set; }

    /// <summary>Whether answers say their length; without it they are sent in chunks, so only the stream shows their size.</summary>
    public bool SendLength { get; set; } = true;

    /// <summary>Every answer waits this long first (a slow server).</summary>
    public int DelayMilliseconds { get; set; }

    /// <summary>The body of the last banner request, as it came (not a setting: the server notes it).</summary>
    public string? LastBannerForm { get; set; }

    /// <summary>When set, the banner POST is answered with a 307 redirect to this address.</summary>
    public string? RedirectBannerTo { get; set; }
}
