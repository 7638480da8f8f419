/// <summary>
/// The content switch as the remote configuration last set it, until the overlay's real/fake
/// switch takes it over.
/// </summary>
internal static class ServiceGlue
{
    public static bool ContentSwitch { get; private set; }

    public static void SetContentSwitch(bool enabled) => ContentSwitch = enabled;

    /// <summary>Forgets the process-wide state, as a new process would start. For tests and hosts only.</summary>
    internal static void ResetProcessState() => ContentSwitch = false;
}
