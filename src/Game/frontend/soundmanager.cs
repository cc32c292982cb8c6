/// <summary>
/// The menu music switch: one press stops the music and shows the "music off" mark, the next starts it again.
/// Nothing is stored; each visit of the home scene starts from the scene's setting.
/// </summary>
public class soundmanager : Behaviour
{
    public AudioSource? MainAudio;
    /// <summary>Shown while the music is off.</summary>
    public GameObject? SoundManager;
    /// <summary>True while the music is off.</summary>
    public bool audio;

    public void AudioToggle()
    {
        bool wasOff = audio;
        audio = !audio;
        if (wasOff)
        {
            if (MainAudio.IsAlive()) MainAudio.Play();
            if (SoundManager.IsAlive()) SoundManager.SetActive(false);
        }
        else
        {
            if (MainAudio.IsAlive()) MainAudio.Stop();
            if (SoundManager.IsAlive()) SoundManager.SetActive(true);
        }
    }
}
