using System.Text.Json;
using Prismhop.Engine;

namespace Prismhop.Services;

public enum ConfigStatus
{
    Success,
    Failed,
}

public enum ConfigOrigin
{
    /// <summary>Nothing was fetched: every key reads its default.</summary>
    Default,
    Local,
    Remote,
}

/// <summary>How a fetch ended.</summary>
public readonly record struct ConfigResponse(ConfigStatus Status, ConfigOrigin Origin, string? Error);

/// <summary>The remote configuration: fetch, then read typed values by key with a default.</summary>
public interface IRemoteConfig
{
    /// <summary>Raised on the main thread when a fetch ends, also one that failed.</summary>
    event Action<ConfigResponse>? FetchCompleted;

    /// <summary>Starts a fetch; the attribute records go along for services that target by them.</summary>
    void FetchConfigs<TUser, TApp>(TUser userAttributes, TApp appAttributes) where TUser : struct where TApp : struct;

    string GetString(string key, string defaultValue = "");

    bool GetBool(string key, bool defaultValue = false);
}

/// <summary>
/// JSON configuration fetched over HTTP when an address is set, otherwise read from a local file.
/// A fetch always completes on a later frame; one that fails keeps the values of the last good
/// fetch (none at first, so keys read their defaults). A value of the wrong type reads as the
/// default and is logged.
/// </summary>
public sealed class RemoteConfigService(HttpService http, string url, string? localFile) : IRemoteConfig
{
    public const string LocalFileName = "remote-config.json";

    Dictionary<string, JsonElement> _values = new(StringComparer.Ordinal);
    readonly HashSet<string> _complained = new(StringComparer.Ordinal);

    public event Action<ConfigResponse>? FetchCompleted;

    public string Url { get; set; } = url;

    public int FetchCount { get; private set; }

    public void FetchConfigs<TUser, TApp>(TUser userAttributes, TApp appAttributes) where TUser : struct where TApp : struct
    {
        FetchCount++;
        if (!string.IsNullOrWhiteSpace(Url))
        {
            var request = http.Get(Url, HttpService.TextLimit);
            request.WhenDone(() =>
            {
                using (request)
                {
                    if (request.Result != WebResult.Success)
                    {
                        Finish(new ConfigResponse(ConfigStatus.Failed, ConfigOrigin.Remote, request.Error));
                        return;
                    }
                    Finish(Apply(request.Text, ConfigOrigin.Remote, Url));
                }
            });
            return;
        }
        ConfigResponse response;
        if (localFile is null || !File.Exists(localFile))
        {
            response = new ConfigResponse(ConfigStatus.Success, ConfigOrigin.Default, null);
        }
        else
        {
            try
            {
                response = Apply(File.ReadAllText(localFile), ConfigOrigin.Local, localFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                response = Failed(ConfigOrigin.Local, $"Remote configuration {localFile} cannot be read: {e.Message}");
            }
        }
        // Completion is never inside the call, as with a network fetch.
        World.Require().Post(() => Finish(response));
    }

    ConfigResponse Apply(string text, ConfigOrigin origin, string source)
    {
        try
        {
            using var doc = ServiceJson.ParseObject(text);
            var values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (var member in doc.RootElement.EnumerateObject()) values[member.Name] = member.Value.Clone();
            _values = values;
            _complained.Clear();
            return new ConfigResponse(ConfigStatus.Success, origin, null);
        }
        catch (JsonException e)
        {
            return Failed(origin, $"Remote configuration from {source} is not a JSON object: {e.Message}");
        }
    }

    static ConfigResponse Failed(ConfigOrigin origin, string error) => new(ConfigStatus.Failed, origin, error);

    void Finish(ConfigResponse response)
    {
        if (response.Error is { } error) Log.Error(error);
        var handlers = FetchCompleted;
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<ConfigResponse>)d)(response);
            }
            catch (Exception e)
            {
                Log.Exception(e, "Remote configuration handler");
            }
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (!_values.TryGetValue(key, out var v)) return defaultValue;
        if (v.ValueKind == JsonValueKind.String) return v.GetString() ?? defaultValue;
        WrongType(key, "a string", v);
        return defaultValue;
    }

    public bool GetBool(string key, bool defaultValue = false)
    {
        if (!_values.TryGetValue(key, out var v)) return defaultValue;
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
        WrongType(key, "true or false", v);
        return defaultValue;
    }

    void WrongType(string key, string expected, JsonElement v)
    {
        if (_complained.Add(key)) Log.Error($"Remote configuration key '{key}' should be {expected}, not {v.ValueKind}; its default is used.");
    }
}
