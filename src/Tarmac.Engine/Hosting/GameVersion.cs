using System.Reflection;
using System.Runtime.InteropServices;

namespace Tarmac.Engine.Hosting;

/// <summary>
/// The version of this build of the game (set once for every project in <c>Directory.Build.props</c>, or by
/// the git tag <c>vX.Y.Z</c> on the commit built) and the platform it runs on.
/// </summary>
public static class GameVersion
{
    /// <summary>The version, e.g. "0.9.0".</summary>
    public static string Current { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(GameVersion).Assembly.GetName().Version?.ToString() ?? "0";

    /// <summary>The version as the menus print it, e.g. "v0.9.0".</summary>
    public static string Label => $"v{Current}";

    /// <summary>Operating system, processor and runtime, e.g. "Linux 6.1 (Debian 12), x64, .NET 10.0.12".</summary>
    public static string Platform => $"{RuntimeInformation.OSDescription}, {RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant()}, {RuntimeInformation.FrameworkDescription}";

    /// <summary>The line every run's log starts with.</summary>
    public static string Banner => $"Tarmac {Current} on {Platform}";
}
