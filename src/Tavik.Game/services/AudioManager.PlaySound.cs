using Tavik.Engine;

namespace Tavik;

public sealed partial class AudioManager
{
    /// <summary>Plays the named sound group once.</summary>
    public void PlaySound(string soundName) => Sounds.Play(soundName);
}
