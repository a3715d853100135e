using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Stumpvale.Game.Match.Recording;

/// <summary>
/// The build and processor a record was played on: the runtime ("jit" or "native"), the system ("linux",
/// "windows", "macos"), the processor family ("x64", "arm64") and the widest vector instructions the runtime used
/// ("avx512", "avx2", "sse", "neon" or "none"). Told to whoever reads a verdict; the replay does not depend on it.
/// </summary>
public sealed record BuildOrigin(string Runtime, string System, string Processor, string Vectors)
{
    /// <summary>This process.</summary>
    public static BuildOrigin Current { get; } = new(
        global::System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeSupported ? "jit" : "native",
        OperatingSystem.IsLinux() ? "linux" : OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "macos" : "other",
        RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant(),
        Vector512.IsHardwareAccelerated ? "avx512" : Vector256.IsHardwareAccelerated ? "avx2"
            : Vector128.IsHardwareAccelerated ? (RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? "neon" : "sse") : "none");

    /// <summary>Same system and processor family as this process (the runtime and vector width may differ).</summary>
    public bool IsSameFamilyAs(BuildOrigin other) => System == other.System && Processor == other.Processor;

    public override string ToString() => $"{Runtime} {System}-{Processor} {Vectors}";
}
