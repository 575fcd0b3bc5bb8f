namespace Frostvan.Platform;

public enum SoundEventKind
{
    Preload,
    Effect,
    Music,
    StopMusic,
    Unload,
    Missing,
}

/// <summary>One thing the sound player was asked to do, for tests and the headless host.</summary>
public readonly record struct SoundEvent(int Frame, SoundEventKind Kind, string Name);
