using Stumpvale.Platform;

namespace Stumpvale.Game.Audio;

/// <summary>
/// The game's clips from the asset folder: commentary lists by stem and language (stem_01, stem_02, ... without
/// gaps), the effects and the music. Clips are made once per process, so scenes share their decoded sound.
/// </summary>
public static class AudioLibrary
{
    public const string English = "english";
    public const string Hindi = "hindi";

    static readonly Dictionary<string, AudioClip[]> Lists = new();
    static readonly Dictionary<string, AudioClip?> Singles = new();

    /// <summary>The commentary clips of a stem ("intro", "hit", "hit_zandro", "miss", ...) in one language; empty when none are found.</summary>
    public static AudioClip[] Commentary(string stem, string language)
    {
        string key = language + "/" + stem;
        if (Lists.TryGetValue(key, out var cached)) return cached;
        var clips = new List<AudioClip>();
        for (int n = 1; n < 100; n++)
        {
            string file = $"{stem}_{n:00}.ogg";
            string path = GameAssets.PathOf("audio", "commentary", language, file);
            if (!File.Exists(path)) break;
            clips.Add(new AudioClip($"commentary/{language}/{stem}_{n:00}", path));
        }
        if (clips.Count == 0) Log.Warning($"No commentary clips for '{stem}' in {language} under {GameAssets.PathOf("audio", "commentary", language)}");
        var arr = clips.ToArray();
        Lists[key] = arr;
        return arr;
    }

    /// <summary>An effect by file stem: "flick", "hit", "cheer", "tap", "trophy", "nocoins".</summary>
    public static AudioClip? Sfx(string stem) => Single("sfx", stem);

    /// <summary>A music loop: "menu" or "match".</summary>
    public static AudioClip? Music(string stem) => Single("music", stem);

    static AudioClip? Single(string folder, string stem)
    {
        string key = folder + "/" + stem;
        if (Singles.TryGetValue(key, out var cached)) return cached;
        string path = GameAssets.PathOf("audio", folder, stem + ".ogg");
        AudioClip? clip = null;
        if (File.Exists(path)) clip = new AudioClip(key, path);
        else Log.Warning($"No sound file {path}");
        Singles[key] = clip;
        return clip;
    }
}
