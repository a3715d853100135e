using System.Reflection;

namespace Stumpvale.Platform;

/// <summary>
/// The release version of this build (Version in Directory.Build.props, stamped into every assembly at build time):
/// what --version, the settings screen, the log's first line and the packages show. Not the profile's version text,
/// nor the rules version a match record carries.
/// </summary>
public static class ReleaseVersion
{
    public static string Text { get; } = DesktopApplicationServices.VersionOf(typeof(ReleaseVersion).Assembly);
}
