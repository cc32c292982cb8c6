/// <summary>A minimal scene-loading screen: shows its loading indicator, then loads the scene asked for.</summary>
public class MainMenu : Behaviour
{
    public GameObject? Loading;

    public void LoadLevel(string name)
    {
        if (Loading.IsAlive()) Loading.SetActive(true);
        SceneManager.LoadScene(name);
    }

    public void Exit() => Application.Quit();
}
