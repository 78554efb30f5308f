using Pelmora.Engine.Audio;

namespace Pelmora.Game.Services.Audio;

/// <summary>A named clip of the audio manager's own tables.</summary>
public sealed class AudioProfile
{
    public AudioProfile()
    {
    }

    public AudioProfile(string name, AudioClip? clip)
    {
        this.name = name;
        this.clip = clip;
    }

    public string name = string.Empty;
    public AudioClip? clip;
}

/// <summary>A named clip of the game-facing sound tables.</summary>
public sealed class AudioClass
{
    public AudioClass()
    {
    }

    public AudioClass(string name, AudioClip? audioClip)
    {
        this.name = name;
        this.audioClip = audioClip;
    }

    public string name = string.Empty;
    public AudioClip? audioClip;
}
