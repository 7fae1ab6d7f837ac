namespace Brasshold.Engine;

/// <summary>A voice is stopped until played, and stops by itself when a non-looping sound ends.</summary>
public enum AudioVoiceState { Stopped, Playing, Paused }
