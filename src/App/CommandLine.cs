using System.Globalization;
using Stumpvale.Game;
using Stumpvale.Game.Frontend;
using Stumpvale.Game.Match;
using Stumpvale.Game.Scenes;

namespace Stumpvale.App;

public static class CommandLine
{
    /// <summary>The lowest and the highest mode number of the game's table of modes.</summary>
    public static int MinMode => GameModes.All.Min(m => m.Mode);
    public static int MaxMode => GameModes.All.Max(m => m.Mode);

    /// <summary>The modes as the help names them: "1 classic match, 2 time trial, ...", from the table of modes.</summary>
    public static string ModeList => string.Join(", ", GameModes.All.Select(m =>
        m.Mode.ToString(CultureInfo.InvariantCulture) + " " + (m.Card?.Title.ToLowerInvariant() ?? "mode " + m.Mode.ToString(CultureInfo.InvariantCulture))));

    public static string Usage => $"""
        Usage: stumpvale [options]

          --data-dir DIR      keep the profile, settings and log in DIR (default: the per-user data folder)
          --scene NAME        start in this scene: 01_SplashScreen, 02_MainMenuScreen or 03_GameScreen
          --mode N            the game mode before the first scene starts:
                              {ModeList}
          --date YYYY-MM-DD   the day of the daily challenge (default: today in UTC)
          --headless          no window; frames of a fixed 1/60 s (or 1/N with --fps N)
          --fps N             frames a second: the window's pace (default 60), or the headless frame time 1/N
          --seconds S         stop after S seconds (game clock when headless, wall clock in the window)
          --frames N          stop after N frames
          --screenshot FILE   window only: save the last frame to FILE (.png) before exit
          --frame-log FILE    write per-frame timings (input, logic, draw, present, CPU, draw calls) and where the ball
                              and the camera are drawn to FILE
          --seed S            seed the game's random numbers so a run can be replayed
          --autoplay          the autoplay bot plays the matches
          --server URL        play online on the Stumpvale server at URL (default: the URL_DB setting;
                              empty: the board kept in the data folder)
          --matches K         with --autoplay: quit after K matches (default 1)
          --verbose           show every log line on the console, not only warnings and errors
          --revive HOW        with --autoplay: take a revival with coins (the default), video or none
          --replay FILE       watch a recorded match (.svmr, from matches/ in the data folder) in the window:
                              Space pauses, F or the right arrow plays faster, Escape closes it
          --verify FILE       play a recorded match again headless and say whether it ends as it claims (several
                              may be given: --verify A --verify B); nothing is written
          --contacts          with --verify: print the ball's state at every contact, bit for bit
          --version           show the version of this build
          --help, -h          show this help

        Keys in the window: {GameKeys.PlainText()}.

        Exit codes: 0 done (with --verify: every record accepted), 1 failed, 2 bad command line,
        3 the data folder is in use by another Stumpvale, 4 a verified record was refused.

        """;

    /// <summary>The frame rates <c>--fps</c> takes.</summary>
    public const int MinFps = 10, MaxFps = 1000;

    /// <summary>The longest run <c>--seconds</c> takes: as many frames at 60 a second as <c>--frames</c> allows.</summary>
    public const int MaxSeconds = int.MaxValue / 60;

    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        foreach (var a in args)
            if (a is "--help" or "-h") return new(new AppOptions { Help = true }, null);
        foreach (var a in args)
            if (a == "--version") return new(new AppOptions { ShowVersion = true }, null);

        var o = new AppOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                return Fail($"unexpected argument '{Printable(arg)}'");

            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (eq > 0) { name = arg[..eq]; inline = arg[(eq + 1)..]; }

            if (name != "--verify" && !seen.Add(name)) return Fail($"{name} is given twice");
            seen.Add(name);

            bool flag = name is "--headless" or "--autoplay" or "--verbose" or "--contacts";
            if (flag)
            {
                if (inline != null) return Fail($"{name} takes no value");
                o = name switch
                {
                    "--headless" => o with { Headless = true },
                    "--autoplay" => o with { Autoplay = true },
                    "--contacts" => o with { Contacts = true },
                    _ => o with { Verbose = true },
                };
                continue;
            }
            if (!IsKnown(name)) return Fail($"unknown option '{Printable(name)}'");

            string? value = inline;
            if (value == null)
            {
                if (i + 1 >= args.Count) return Fail($"{name} needs a value");
                value = args[++i];
            }

            switch (name)
            {
                case "--data-dir":
                    if (string.IsNullOrWhiteSpace(value) || value.Contains('\0')) return Fail("--data-dir needs a folder");
                    o = o with { DataDir = value };
                    break;
                case "--scene":
                    if (Array.IndexOf(GameScenes.All, value) < 0)
                        return Fail($"--scene '{Printable(value)}' is not a scene; use one of {string.Join(", ", GameScenes.All)}");
                    o = o with { Scene = value };
                    break;
                case "--mode":
                    if (TooLarge(value)) return Fail($"--mode {Printable(value)} is too large; use a whole number from {MinMode} to {MaxMode}");
                    if (!TryInt(value, out int mode) || GameModes.Find(mode) == null)
                        return Fail($"--mode needs a whole number from {MinMode} to {MaxMode}, not '{Printable(value)}'");
                    o = o with { Mode = mode };
                    break;
                case "--seconds":
                    if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || double.IsNaN(s) || s <= 0)
                        return Fail($"--seconds needs a number of seconds above 0, not '{Printable(value)}'");
                    if (s > MaxSeconds)
                        return Fail($"--seconds {Printable(value)} is too large; the most is {MaxSeconds.ToString(CultureInfo.InvariantCulture)}");
                    o = o with { Seconds = (float)s };
                    break;
                case "--frames":
                    if (TooLarge(value)) return Fail($"--frames {Printable(value)} is too large; the most is {int.MaxValue}");
                    if (!TryInt(value, out int f) || f <= 0)
                        return Fail($"--frames needs a whole number above 0, not '{Printable(value)}'");
                    o = o with { Frames = f };
                    break;
                case "--screenshot":
                    if (string.IsNullOrWhiteSpace(value) || value.Contains('\0') || !value.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        return Fail($"--screenshot needs a file name ending in .png, not '{Printable(value)}'");
                    o = o with { Screenshot = value };
                    break;
                case "--seed":
                    if (TooLarge(value)) return Fail($"--seed {Printable(value)} is too large; use a whole number from {int.MinValue} to {int.MaxValue}");
                    if (!TryInt(value, out int seed)) return Fail($"--seed needs a whole number, not '{Printable(value)}'");
                    o = o with { Seed = seed };
                    break;
                case "--frame-log":
                    if (string.IsNullOrWhiteSpace(value) || value.Contains('\0')) return Fail("--frame-log needs a file name");
                    o = o with { FrameLog = value };
                    break;
                case "--fps":
                    if (TooLarge(value) || !TryInt(value, out int fps) || fps < MinFps || fps > MaxFps)
                        return Fail($"--fps needs a whole number from {MinFps} to {MaxFps}, not '{Printable(value)}'");
                    o = o with { Fps = fps };
                    break;
                case "--server":
                    if (!Uri.TryCreate(value, UriKind.Absolute, out var server) || (server.Scheme != Uri.UriSchemeHttp && server.Scheme != Uri.UriSchemeHttps))
                        return Fail($"--server needs an http or https URL, not '{Printable(value)}'");
                    o = o with { Server = value };
                    break;
                case "--date":
                    if (!DateOnly.TryParseExact(value, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day))
                        return Fail($"--date needs a day as YYYY-MM-DD, not '{Printable(value)}'");
                    o = o with { Date = day };
                    break;
                case "--revive":
                    ReviveChoice? how = value switch { "coins" => ReviveChoice.Coins, "video" => ReviveChoice.Video, "none" => ReviveChoice.None, _ => null };
                    if (how == null) return Fail($"--revive needs coins, video or none, not '{Printable(value)}'");
                    o = o with { Revive = how.Value };
                    break;
                case "--replay":
                case "--verify":
                    if (string.IsNullOrWhiteSpace(value) || value.Contains('\0')) return Fail($"{name} needs a match record file");
                    if (!File.Exists(value)) return Fail($"{name}: there is no file '{Printable(value)}'");
                    o = name == "--replay" ? o with { Replay = value } : o with { Verify = [.. o.Verify, value] };
                    break;
                case "--matches":
                    if (TooLarge(value)) return Fail($"--matches {Printable(value)} is too large; the most is {int.MaxValue}");
                    if (!TryInt(value, out int k) || k <= 0)
                        return Fail($"--matches needs a whole number above 0, not '{Printable(value)}'");
                    o = o with { Matches = k };
                    break;
            }
        }

        if (o.Seconds != null && o.Frames != null) return Fail("give --seconds or --frames, not both");
        if (o.Headless && o.Screenshot != null) return Fail("--screenshot needs the window; it cannot be used with --headless");
        if (o.Headless && o.Seconds == null && o.Frames == null && !o.Autoplay)
            return Fail("--headless needs --seconds S or --frames N (or --autoplay, which quits by itself)");
        if (o.Matches != null && !o.Autoplay) return Fail("--matches needs --autoplay");
        if (seen.Contains("--revive") && !o.Autoplay) return Fail("--revive needs --autoplay");
        if (o.Contacts && o.Verify.Count == 0) return Fail("--contacts needs --verify");
        if (o.Verify.Count > 0 && seen.Any(n => n is not ("--verify" or "--contacts" or "--verbose")))
            return Fail("--verify takes no other options than --contacts and --verbose");
        if (o.Replay != null && (o.Headless || o.Autoplay || o.Scene != null || o.Mode != null || o.Date != null || o.Seed != null))
            return Fail("--replay plays the record as it was: it takes no --headless, --autoplay, --scene, --mode, --date or --seed");
        return new(o, null);
    }

    static bool IsKnown(string name) => name is "--data-dir" or "--scene" or "--mode" or "--seconds" or "--frames"
        or "--screenshot" or "--seed" or "--matches" or "--server" or "--revive" or "--frame-log" or "--date" or "--replay" or "--verify" or "--fps";

    static bool TryInt(string s, out int v) => int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v);

    // A whole number that is well formed but does not fit 32 bits.
    static bool TooLarge(string s) => !TryInt(s, out _) && System.Numerics.BigInteger.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _);

    static ParseResult Fail(string message) => new(null, message);

    // An error is one line: control characters of a pasted value would break it.
    static string Printable(string s)
    {
        if (s.Length > 80) s = s[..80] + "...";
        return string.Create(s.Length, s, static (span, src) =>
        {
            for (int i = 0; i < src.Length; i++) span[i] = char.IsControl(src[i]) ? '?' : src[i];
        });
    }
}
