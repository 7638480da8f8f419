using System.Runtime.CompilerServices;

namespace Prismhop.Engine.Tests.Core;

/// <summary>
/// Log lines stay off standard error for the whole run, set once before any test: classes side by
/// side that each switched it off and back on would switch it on under one another, and the run's
/// output would fill with the lines of tests that provoke errors on purpose.
/// </summary>
internal static class QuietLog
{
    [ModuleInitializer]
    internal static void Install() => Log.ToStandardError = false;
}
