namespace Stumpvale.Platform;

/// <summary>A sound: a file (WAV or OGG) or samples made in memory; the audio device decodes it on first play.</summary>
public sealed class AudioClip
{
    public string name { get; }
    public string? FilePath { get; }
    /// <summary>Mono samples −1..1 at <see cref="SampleRate"/>, for clips made in code.</summary>
    public float[]? Samples { get; }
    public int SampleRate { get; }

    public AudioClip(string name, string filePath) { this.name = name; FilePath = filePath; }

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        this.name = name; Samples = samples; SampleRate = sampleRate;
    }

    public override string ToString() => name;
}
