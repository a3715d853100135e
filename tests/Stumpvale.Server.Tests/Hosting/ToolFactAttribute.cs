using Xunit;

namespace Stumpvale.Server.Tests.Hosting;

/// <summary>A fact that needs a command-line tool; skipped with the reason when it is not installed.</summary>
public sealed class ToolFactAttribute : FactAttribute
{
    public ToolFactAttribute(string tool)
    {
        if (Find(tool) == null) Skip = $"{tool} is not installed (tools/setup.sh installs what it can)";
    }

    public static string? Find(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':')
            .Select(dir => Path.Combine(dir, tool)).FirstOrDefault(File.Exists);
}
