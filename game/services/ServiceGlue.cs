/// <summary>The content switch as the remote configuration last set it: the overlay's real/fake flag.</summary>
internal static class ServiceGlue
{
    public static bool ContentSwitch => BlorpMasterRace.BlorpEnabled;

    public static void SetContentSwitch(bool enabled) => BlorpMasterRace.BlorpEnabled = enabled;

    /// <summary>Forgets the process-wide state, as a new process would start. For tests and hosts only.</summary>
    internal static void ResetProcessState() => BlorpMasterRace.ResetProcessState();
}
