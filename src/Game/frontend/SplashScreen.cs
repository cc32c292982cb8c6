/// <summary>The splash scene's controller: settles the television answer, then opens the home scene.</summary>
public class SplashScreen : Behaviour
{
    protected override void Start()
    {
        // The first question caches the answer before the home scene needs it; the others find it cached.
        for (int i = 0; i < 3; i++) AndroidTV.IsAndroidOrFireTv();
        SceneManager.LoadScene(SceneNames.MainMenuBuildIndex);
    }
}
