using Prismhop.Engine;

/// <summary>Small readings of the preferences store.</summary>
public static class StashbookX
{
    /// <summary>True exactly when the store holds the integer 1 under <paramref name="name"/>; a missing entry is false.</summary>
    public static bool GetBool(string name) => Preferences.ReadInt(name, 0) == 1;
}
