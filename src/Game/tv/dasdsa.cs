/// <summary>Silences the game while its object shows.</summary>
public class dasdsa : Behaviour
{
    protected override void OnEnable() => AudioListener.Volume = 0;

    protected override void OnDisable() => AudioListener.Volume = 1;
}
