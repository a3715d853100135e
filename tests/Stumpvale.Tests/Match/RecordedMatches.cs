using Stumpvale.Game.Match.Recording;

namespace Stumpvale.Tests.Match;

/// <summary>The recorded matches under Match/Records and how each must end when played again (see its README).</summary>
static class RecordedMatches
{
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "Match", "Records");

    public static string PathOf(string name) => Path.Combine(Folder, name + MatchRecordCodec.FileExtension);

    public static byte[] Bytes(string name) => File.ReadAllBytes(PathOf(name));

    public static MatchRecord Record(string name) => MatchRecordCodec.Read(Bytes(name));

    /// <summary>Name, mode, score, run-outs, throws, ending, end frame, contacts and the digest of the ball's state at them.</summary>
    public static readonly (string Name, int Mode, int Score, int RunOuts, int Throws, MatchEnding End, int EndFrame, int Contacts, uint Digest)[] Known =
    [
        ("classic-revived-with-coins", 1, 52, 9, 13, MatchEnding.GameOver, 3229, 50, 0x5a911d11),
        ("timetrial-revived-by-videos", 2, 103, 24, 36, MatchEnding.GameOver, 10725, 118, 0xa14b8913),
        ("singlestump-revival-declined", 3, 22, 2, 5, MatchEnding.GameOver, 1089, 11, 0xd1b79c50),
        // Out at the reset with no revival left: the reset draws the next camera place in the game over's frame.
        ("singlestump-out-at-the-reset-after-two-revivals", 3, 56, 5, 10, MatchEnding.GameOver, 2227, 19, 0x33c3166f),
        ("practice-left-from-the-pause", 4, 83, 17, 25, MatchEnding.Left, 6182, 85, 0x478329f4),
        ("daily-2026-12-24", 5, 28, 7, 11, MatchEnding.GameOver, 2707, 37, 0xe3d58d12),
        ("window-classic", 1, 28, 6, 10, MatchEnding.GameOver, 2331, 28, 0x773f2346),
        ("window-singlestump", 3, 65, 5, 9, MatchEnding.GameOver, 2072, 20, 0x667656d4),
    ];

    public static IEnumerable<string> Names => Known.Select(k => k.Name);
}
