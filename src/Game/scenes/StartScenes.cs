using static Game.Scenes.UiKit;

namespace Game.Scenes;

/// <summary>
/// The splash and a small home scene that stand in until the front end exists: the splash goes straight
/// on to the home scene, which shows the demo car park and one button per vehicle class into its first level.
/// </summary>
internal static class StartScenes
{
    public static void BuildSplash(Scene scene)
    {
        var canvas = Engine.Canvas.Create("SplashCanvas", matchWidthOrHeight: 0.5f);
        var bg = Img(canvas.RectTransform, "Background", Color.FromHex("#2F76E8"));
        bg.GradientBottom = Color.FromHex("#1E3A8A");
        bg.RectTransform.Stretch();
        var title = Label(canvas.RectTransform, "Title", GameInfo.Title.ToUpperInvariant(), 96, Color.White, Font.InterExtraBold);
        title.RectTransform.Stretch();
        canvas.GameObject.AddComponent<LoadOnStart>().BuildIndex = SceneNames.MainMenuBuildIndex;
    }

    public static void BuildMenu(Scene scene)
    {
        DemoWorld.Build(scene, 0);
        var canvas = Engine.Canvas.Create("MenuCanvas", matchWidthOrHeight: 0.5f);
        var root = canvas.RectTransform;
        var card = Card(root, GameInfo.Title.ToUpperInvariant(), Orange, new Vector2(760, 640));
        var line = Label(card, "Tagline", "Pick a vehicle and park it!", 38, Muted, Font.InterSemiBold);
        AtTop(line.RectTransform, 150, new Vector2(640, 60));
        var play = root.GameObject.AddComponent<PlayLevel>();
        Button? first = null;
        var rows = new (string Caption, VehicleType Type, Palette Colors)[]
        {
            ("CAR", VehicleType.Car, Green), ("BUS", VehicleType.Bus, Orange), ("TRUCK", VehicleType.Truck, Blue),
        };
        for (int i = 0; i < rows.Length; i++)
        {
            var b = ChunkyButton(card, rows[i].Caption, rows[i].Caption, rows[i].Colors, new Vector2(520, 120), 56);
            AtTop(b.RectTransform, 270 + i * 140, new Vector2(520, 120));
            b.OnClick.AddListener(play, nameof(PlayLevel.Play), rows[i].Type);
            first ??= b;
        }
        EventSystem.Create(first!.GameObject);
    }
}

/// <summary>Loads a scene by build position on its first frame.</summary>
internal sealed class LoadOnStart : Behaviour
{
    public int BuildIndex;

    protected override void Start() => SceneManager.LoadScene(BuildIndex);
}

/// <summary>Opens the first level of a vehicle class, storing the level index as the level list does.</summary>
public sealed class PlayLevel : Behaviour
{
    public void Play(VehicleType type) => Open(type, 0);

    public static void Open(VehicleType type, int level)
    {
        PlayerPrefs.SetInt(PrefKeys.LevelID(type), level);
        SceneManager.LoadScene(SceneNames.LevelScene(type));
    }
}
