using Prismhop.Services;

/// <summary>The process-wide state of the services, forgotten together as a new process would start.</summary>
internal static class ServicesProcessState
{
    public static void Reset()
    {
        AdManager.ResetProcessState();
        SocialManager.ResetProcessState();
        BannerProxy.ResetProcessState();
        ServiceHub.Reset();
        Analytics.ClearRecent();
    }
}
