using System.Reflection;

namespace Huedrop.Desktop;

/// <summary>Who the game is to the desktop: its name, its version and its reverse-DNS identifier.</summary>
static class AppInfo
{
    public const string Name = "Huedrop";

    /// <summary>Names the desktop entry, the icon and the AppStream component alike.</summary>
    public const string Id = "io.huedrop.Huedrop";

    /// <summary>The project's Version property, without the source revision the build may append.</summary>
    public static string Version { get; } = ReadVersion();

    static string ReadVersion()
    {
        var v = typeof(AppInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
        var plus = v.IndexOf('+', StringComparison.Ordinal);
        return plus >= 0 ? v[..plus] : v;
    }
}
