using Stumpvale.Game.Art;
using Stumpvale.Game.Frontend;
using Stumpvale.Game.Scenes;
using Stumpvale.Platform;

namespace Stumpvale.Game.Online;

/// <summary>
/// The creatives of the house ads, made from the game's own pictures: the modes, the shop's ball and stump designs,
/// the star batsmen. Campaigns take turns by load; each is drawn on the networks' worker threads (the pictures are
/// drawn once and shared), with a short jingle made in memory.
/// </summary>
public sealed class HouseAdCreatives : IAdCreativeSource
{
    public const int JingleRate = 22050;
    static readonly Lazy<AudioClip> Jingle = new(() => new AudioClip("ad/jingle", MakeJingle(15f, JingleRate), JingleRate));

    static readonly Color Night = Color.FromBytes(0x0E, 0x24, 0x38);
    static readonly Color Dusk = Color.FromBytes(0x3A, 0x1C, 0x3F);

    public AdCreative Build(AdFormat format, int serial, CancellationToken cancel)
    {
        var slides = new List<AdSlide>();
        string name, headline;
        switch (serial % 3)
        {
            case 1:
                name = "modes";
                headline = "Three ways to play";
                slides.Add(new AdSlide(SplashArt.Background, "MATCH: three balls to lose. How many run-outs can you make?", UiTheme.Room));
                slides.Add(new AdSlide(TrophyArt.Cup(1), "TIME TRIAL: 60 seconds on the clock", Night));
                slides.Add(new AdSlide(StumpDesigns.Icon(0), "SINGLE STUMP: only the target stands", Dusk));
                slides.Add(new AdSlide(TrophyArt.WorldCup, "Win 39 trophies and lift the World Cup", UiTheme.Room));
                break;
            case 2:
                name = "designs";
                headline = "New in the shop";
                for (int i = 0; i < BallDesigns.Names.Length && slides.Count < 3; i += 3)
                    slides.Add(new AdSlide(BallDesigns.Icon(i), $"The {BallDesigns.Names[i]} ball", i % 2 == 0 ? Night : UiTheme.Room));
                for (int i = 1; i < StumpDesigns.Names.Length && slides.Count < 5; i += 2)
                    slides.Add(new AdSlide(StumpDesigns.Icon(i), $"{StumpDesigns.Names[i]} stumps", i % 4 == 1 ? Dusk : Night));
                break;
            default:
                name = "batsmen";
                headline = "Run out the legends";
                var batsmen = BatsMenCatalog.Default.batsMens;
                for (int i = 0; i < batsmen.Count; i++)
                {
                    cancel.ThrowIfCancellationRequested();
                    var b = batsmen[i];
                    slides.Add(new AdSlide(b.img, $"{b.playerName}: {b.runs} runs in {b.matches} matches", i % 2 == 0 ? UiTheme.Room : Night));
                }
                break;
        }
        if (format == AdFormat.Interstitial) slides.RemoveRange(1, slides.Count - 1);
        cancel.ThrowIfCancellationRequested();
        return new AdCreative(name, headline, slides, format == AdFormat.RewardedVideo ? Jingle.Value : null, UiTheme.Accent);
    }

    /// <summary>A bright four-chord loop with a plucked tune on top, faded in and out; mono samples −1..1.</summary>
    public static float[] MakeJingle(float seconds, int rate)
    {
        int n = (int)(seconds * rate);
        var s = new float[n];
        // I - V - vi - IV in C, two beats a chord at 120 beats a minute.
        float[][] chords = [[261.63f, 329.63f, 392.00f], [196.00f, 246.94f, 293.66f], [220.00f, 261.63f, 329.63f], [174.61f, 220.00f, 261.63f]];
        float[] tune = [523.25f, 587.33f, 659.25f, 783.99f, 659.25f, 587.33f, 523.25f, 392.00f];
        const float beat = 0.5f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)rate;
            int b = (int)(t / beat);
            float inBeat = t - b * beat;
            var chord = chords[(b / 2) % chords.Length];
            float pad = 0;
            foreach (var f in chord) pad += MathF.Sin(2 * MathF.PI * f * t);
            pad *= 0.07f;
            float note = tune[b % tune.Length];
            float pluck = MathF.Sin(2 * MathF.PI * note * t) * MathF.Exp(-inBeat * 7f) * 0.28f;
            float bass = MathF.Sin(2 * MathF.PI * chord[0] * 0.5f * t) * 0.12f;
            float edge = Math.Min(1f, Math.Min(t / 0.4f, (seconds - t) / 0.8f));
            s[i] = Math.Clamp((pad + pluck + bass) * edge, -1f, 1f);
        }
        return s;
    }
}
