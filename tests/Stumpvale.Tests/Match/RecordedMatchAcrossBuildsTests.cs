using System.Diagnostics;
using Stumpvale.Game.Match.Verification;
using Stumpvale.Tests.Platform;
using Xunit;

namespace Stumpvale.Tests.Match;

/// <summary>
/// What decides a match does not depend on the processor's vector instructions: the recorded matches, played again
/// by the plain build with AVX2 off and with every hardware intrinsic off, touch the same things with the ball in
/// the same state, bit for bit, as in this process (the native build is compared in NativeBuildTests).
/// </summary>
[Trait("Tier", "Scene")]
public class RecordedMatchAcrossBuildsTests
{
    /// <summary>The contact lines of <c>--verify --contacts</c>, one a contact, without the timings.</summary>
    public static string[] Contacts(string output) =>
        [.. output.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.StartsWith("  frame ", StringComparison.Ordinal))];

    [Theory]
    [InlineData("DOTNET_EnableAVX2", "0")]
    [InlineData("DOTNET_EnableHWIntrinsic", "0")]
    public void TheRecordedMatches_GiveTheSameContacts_WithoutTheVectorInstructions(string variable, string value)
    {
        var verifier = new MatchVerifier(new MatchVerifierOptions { KeepContacts = true });
        var here = RecordedMatches.Names.SelectMany(n => verifier.Verify(RecordedMatches.Bytes(n)).Contacts).Select(c => "  " + c.Describe()).ToArray();

        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add(AppProcess.AppDll);
        foreach (var n in RecordedMatches.Names) { psi.ArgumentList.Add("--verify"); psi.ArgumentList.Add(RecordedMatches.PathOf(n)); }
        psi.ArgumentList.Add("--contacts");
        psi.Environment[variable] = value;
        var (code, output, err) = AppProcess.Finish(Process.Start(psi)!, 120);
        Assert.True(code == 0, output + err);
        Assert.Equal(here, Contacts(output));
    }
}
