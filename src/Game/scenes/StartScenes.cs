using static Game.Scenes.Theme;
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
        var bg = Img(canvas.RectTransform, "Background", Blue.Bottom);
        bg.GradientBottom = SplashFoot;
        bg.RectTransform.Stretch();
        var title = Label(canvas.RectTransform, "Title", GameInfo.Title.ToUpperInvariant(), FontSize.Display, OnColour, Font.InterExtraBold);
        title.RectTransform.Stretch();
        canvas.GameObject.AddComponent<LoadOnStart>().BuildIndex = SceneNames.MainMenuBuildIndex;
    }

    public static void BuildMenu(Scene scene)
    {
        DemoWorld.Build(scene, 0);
        var canvas = Engine.Canvas.Create("MenuCanvas", matchWidthOrHeight: 0.5f);
        var root = canvas.RectTransform;
        var card = Card(root, GameInfo.Title.ToUpperInvariant(), Orange, Size.NarrowCard);
        Message(card, "Pick a vehicle and park it!").Name = "Tagline";
        var play = root.GameObject.AddComponent<PlayLevel>();
        var choices = Stack(card, "Vehicles");
        Button? first = null;
        foreach (var (caption, type, colors) in new (string, VehicleType, Palette)[] { ("CAR", VehicleType.Car, Green), ("BUS", VehicleType.Bus, Orange), ("TRUCK", VehicleType.Truck, Blue) })
        {
            var b = StackButton(choices, caption, caption, colors);
            b.OnClick.AddListener(play, nameof(PlayLevel.Play), type);
            first ??= b;
        }
        LayOut(root);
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
