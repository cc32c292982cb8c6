/// <summary>
/// Applies the player's sound and scenery choices when a level loads: the ambient loop plays only when
/// "AmbientSound" is on, and the animated sea falls back to the plain diffuse look when "Sea" is off.
/// </summary>
public class SettingsLoader : Behaviour
{
    /// <summary>The level's ambient sound source.</summary>
    public AudioSource? AmbiantSound;
    /// <summary>The renderer of the level's sea.</summary>
    public MeshRenderer? Sea;

    /// <summary>The shader the sea switches to when the animated sea is off.</summary>
    public const string PlainSeaShader = "Mobile/Diffuse";

    protected override void Start()
    {
        if (AmbiantSound.IsAlive())
        {
            if (PlayerPrefs.GetInt(PrefKeys.AmbientSound) == PrefValues.On) AmbiantSound.Play();
            else AmbiantSound.Stop();
        }
        if (PlayerPrefs.GetInt(PrefKeys.Sea) != PrefValues.On && Sea.IsAlive() && Shader.Find(PlainSeaShader) is { } plain && Sea.Material is { } material)
            material.Shader = plain;
    }
}
