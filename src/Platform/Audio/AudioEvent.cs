/*
 * Names the kind of request each AudioRecord in RecordingAudioDevice's log describes.
 */
namespace Stumpvale.Platform;

public enum AudioEvent { Play, Pause, Resume, Stop, Volume }
