/// <summary>Freezes the whole game while the panel that carries it is shown; restores time and sound when it is hidden or unloaded.</summary>
public class carpauser : Behaviour
{
    public bool muteAudio = true;

    protected override void OnEnable()
    {
        PlayerVehicle.Freeze();
        if (muteAudio) AudioListener.Volume = 0;
        Time.TimeScale = 0;
    }

    protected override void OnDisable()
    {
        AudioListener.Volume = 1;
        Time.TimeScale = 1;
    }
}
