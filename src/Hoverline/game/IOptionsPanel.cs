using Hoverline.Engine.Audio;

namespace Hoverline.game;

/// <summary>The carried-over options panel as the race-scene loader sets it up.</summary>
public interface IOptionsPanel
{
    /// <summary>The scene's race music, which the music slider then follows.</summary>
    void UseMusicSource(AudioSource? music);

    void SetMusicVolumes(float v);

    void SetSoundVolume(float v);

    /// <summary>The window is open over the scene.</summary>
    bool isShown { get; }

    /// <summary>Closes the window and gives back the clock it found.</summary>
    void Close();
}
