namespace Brasshold.Engine;

/// <summary>
/// One sound started on the null backend: the clip and how it sounded (volume, pitch and mute as
/// last set while that play lasted), and the real time it began.
/// </summary>
public readonly record struct AudioPlay(string clipName, float volume, float pitch, bool mute, bool loop, double startTime);
