using System.Collections;

/// <summary>Fades for an audio source; each returns a sequence the caller starts.</summary>
public class AudioFadeScript
{
    public static IEnumerator FadeOut(AudioSource audioSource, float FadeTime)
    {
        float startVolume = audioSource.Volume;
        while (audioSource.Volume > 0f)
        {
            audioSource.Volume -= startVolume * Time.DeltaTime / FadeTime;
            yield return null;
        }
        audioSource.Stop();
        audioSource.Volume = startVolume;
    }

    /// <summary>The rate is 0.2 / <paramref name="FadeTime"/> per second: a full fade-in takes five fade times.</summary>
    public static IEnumerator FadeIn(AudioSource audioSource, float FadeTime)
    {
        audioSource.Volume = 0f;
        audioSource.Play();
        while (audioSource.Volume < 1f)
        {
            audioSource.Volume += 0.2f * Time.DeltaTime / FadeTime;
            yield return null;
        }
        audioSource.Volume = 1f;
    }
}
