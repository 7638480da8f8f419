namespace Prismhop.Engine;

/// <summary>Small helpers for log lines that read well.</summary>
public static class LogText
{
    /// <summary>"1 frame", "2 frames".</summary>
    public static string Count(long n, string noun) => n == 1 ? $"1 {noun}" : $"{n} {noun}s";
}
