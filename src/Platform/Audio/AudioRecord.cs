/*
 * Keeps source and clip as names, so records hold no objects.
 */
namespace Stumpvale.Platform;

public readonly record struct AudioRecord(AudioEvent Event, string Source, string? Clip, double GameTime, float Volume = 1f);
