using System.Text.Json;
using Prismhop.Engine;
using Prismhop.Services;

/// <summary>The game a banner promotes, as the banner server names it.</summary>
public sealed record BannerData(string name, string icon_url, string package_id)
{
    /// <summary>Reads the server's answer by member name; a missing member, or one that is not a string, stays empty. Throws for anything but a JSON object.</summary>
    public static BannerData Parse(string json)
    {
        using var doc = ServiceJson.ParseObject(json);
        var root = doc.RootElement;
        return new BannerData(ServiceJson.StringMember(root, "name"), ServiceJson.StringMember(root, "icon_url"), ServiceJson.StringMember(root, "package_id"));
    }
}

/// <summary>What the banner needs from the game: this game's store id and the store-page opener.</summary>
public readonly record struct BannerConfig(string? GameId, Action<string>? OpenStoreLink);

/// <summary>Hears of a banner whose icon has arrived.</summary>
public delegate void BannerUpdate(Texture icon, string name);
