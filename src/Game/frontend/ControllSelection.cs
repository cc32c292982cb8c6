/// <summary>Chooses the driving controls of the levels: 0 arrow buttons, 1 steering wheel, 2 tilt.</summary>
public class ControllSelection : Behaviour
{
    public void SelectControl(int id) => PlayerPrefs.SetInt(PrefKeys.Controll, id);

    public void SetFalse(GameObject? target)
    {
        if (target.IsAlive()) target.SetActive(false);
    }
}
