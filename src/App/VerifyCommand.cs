using Stumpvale.Game.Match.Recording;
using Stumpvale.Game.Match.Verification;

namespace Stumpvale.App;

/// <summary>
/// <c>--verify FILE...</c>: plays each record again headless and prints one line for it (accepted, with how it
/// ended; or refused, and why), and with <c>--contacts</c> the ball's state at every contact. Needs no data folder
/// and writes nothing.
/// </summary>
public static class VerifyCommand
{
    public const int RefusedExitCode = 4;

    public static int Run(IReadOnlyList<string> files, bool contacts, TextWriter output)
    {
        var verifier = new MatchVerifier(new MatchVerifierOptions { KeepContacts = contacts });
        int code = 0;
        foreach (var file in files)
        {
            byte[] bytes;
            try
            {
                var info = new FileInfo(file);
                if (info.Length > MatchRecordCodec.MaxFileBytes)
                {
                    output.WriteLine($"{file}: refused ({RefusalReason.TooLong}): the file has {info.Length} bytes; no record is over {MatchRecordCodec.MaxFileBytes}");
                    code = Math.Max(code, RefusedExitCode);
                    continue;
                }
                bytes = File.ReadAllBytes(file);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                output.WriteLine($"{file}: cannot be read: {ex.Message}");
                code = code == 0 ? 1 : code;
                continue;
            }
            var verdict = verifier.Verify(bytes);
            var r = verdict.Record;
            string about = r == null ? "" : $" [mode {r.Mode}, {r.FrameSeconds.Length} frames, rules {r.RulesVersion}, played on {r.Origin}]";
            output.WriteLine($"{file}: {verdict}{about} ({verdict.Elapsed.TotalMilliseconds:0.0} ms)");
            if (contacts)
                foreach (var c in verdict.Contacts) output.WriteLine("  " + c.Describe());
            if (!verdict.Accepted) code = Math.Max(code, RefusedExitCode);
        }
        return code;
    }
}
