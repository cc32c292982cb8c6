/// <summary>Shown in the home scene, hidden in the play scene.</summary>
public class lights : Behaviour
{
    protected override void Start()
    {
        string scene = SceneManager.GetActiveScene().Name;
        if (scene == "MainMenu") GameObject.SetActive(true);
        else if (scene == "GamePlay") GameObject.SetActive(false);
    }
}
