/*
 * Names the player volume a ChannelVolume follows; LevelOf treats unlisted values as Commentary.
 */
namespace Stumpvale.Game.Audio;

public enum SoundChannel { Music, Effects, Commentary }
