namespace Frostvan.Platform;

/// <summary>
/// Plays sounds by name. Effects may overlap; there is one music at a time, looping. Unloading a sound cuts
/// off any copy still playing; the next play loads it again. A name with no sound file is logged once and
/// plays nothing.
/// </summary>
public interface ISoundPlayer : IDisposable
{
    void Preload(string name);
    void PlayEffect(string name, float volume = 1f);
    void PlayMusic(string name, float volume = 1f);
    void StopMusic();
    void Unload(string name);
    string? CurrentMusic { get; }

    /// <summary>Called once a frame: carries on whatever is fading out.</summary>
    void Update()
    {
    }
}
