using static Game.Scenes.Theme;
using static Game.Scenes.UiKit;

namespace Game.Scenes;

/// <summary>
/// Builds the advert player: a canvas above every other (the save notices included), kept across scenes and
/// hidden between adverts. The player shows a house advert for a made-up game on a card in the middle, the
/// network's tag at the top left, the seconds left and Skip or Close at the top right, a key hint at the foot.
/// </summary>
internal static class AdvertPlayerScreen
{
    /// <summary>Above every screen and the save notices: nothing may cover an advert or take its clicks.</summary>
    public const int SortingOrder = 5000;

    // Facts of this advert's content, in canvas units of the 1920 × 1080 reference.
    private const float IconSize = 220, IconRoom = 260, BarWidth = 640, BarHeight = 18;
    private static readonly Vector2 TagSize = new(380, 72);
    private static readonly Vector2 SkipSize = new(260, 100);

    /// <summary>The lines the house advert takes turns with.</summary>
    public static readonly string[] Lines =
    [
        "Lift, stack and ship at the busiest harbour!",
        "Forty cranes to master, one bay at a time.",
        "Free to play. Tap to install.",
    ];

    public static AdvertPlayer Build()
    {
        var canvas = Engine.Canvas.Create("AdvertCanvas", SortingOrder, matchWidthOrHeight: 0.5f);
        EngineObject.DontDestroyOnLoad(canvas.GameObject);
        var root = canvas.RectTransform;

        var layer = RectTransform.Create("AdvertLayer", root);
        layer.Stretch();
        // Opaque, so the paused screen neither shows through nor takes a click.
        var backdrop = Img(layer, "Backdrop", Purple.Bottom);
        backdrop.GradientBottom = SplashFoot;
        backdrop.RectTransform.Stretch();

        var card = Card(layer, "SPONSORED", Orange, Size.WideCard);
        var iconSlot = Slot(card, "IconSlot", new Vector2(IconRoom));
        var icon = Img(iconSlot, "Icon", Blue.Top, Radius.Card);
        icon.GradientBottom = Blue.Bottom;
        icon.ShadowColor = CardShadow;
        icon.ShadowOffset = new Vector2(0, -10);
        icon.ShadowSoftness = 24;
        icon.RectTransform.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(IconSize));
        var mark = Caption(icon.RectTransform, "Mark", "HC", FontSize.Display, Blue.Lip);
        mark.RectTransform.Stretch();
        Label(card, "Game", "HARBOUR CRANES", FontSize.ButtonMain, Ink, Font.InterExtraBold);
        var line = Label(card, "Line", Lines[0], FontSize.Body, Muted, Font.InterSemiBold);
        var track = Img(card, "Progress", Track, BarHeight / 2);
        track.RectTransform.SizeDelta = new Vector2(BarWidth, BarHeight);
        var fill = Img(track.RectTransform, "Fill", Green.Bottom, BarHeight / 2);
        fill.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(0, BarHeight));
        var animated = card.GameObject.AddComponent<AnimatedAdvertCard>();
        animated.Icon = icon.RectTransform;
        animated.Line = line;
        animated.Bar = fill.RectTransform;
        animated.BarWidth = BarWidth;
        animated.Lines = Lines;

        var tagCorner = Pinned(layer, "Tag", TextAnchor.UpperLeft, Spacing.ScreenEdge);
        var tag = Chip(tagCorner, "NetworkTag", TagSize);
        var network = Caption(tag.RectTransform, "Network", "AD", FontSize.Caption, OverWorldShadow, shadowDrop: 2);
        network.RectTransform.Stretch();

        var controls = Pinned(layer, "Controls", TextAnchor.UpperRight, Spacing.ScreenEdge, spacing: Spacing.Near);
        var seconds = CountdownRing(controls, "Countdown", Purple);
        var buttons = Slot(controls, "Buttons", SkipSize + new Vector2(0, Size.Lip));
        var skip = ChunkyButton(buttons, "Skip", "SKIP", Grey, SkipSize, FontSize.ButtonSmall);
        var close = ChunkyButton(buttons, "Close", "CLOSE", Green, SkipSize, FontSize.ButtonSmall);
        close.GameObject.SetActive(false);

        var foot = Pinned(layer, "Foot", TextAnchor.LowerCenter, Spacing.ScreenEdge);
        var hint = Caption(foot, "Hint", "", FontSize.Caption, OverWorldShadow, shadowDrop: 2, letterSpacing: 0);

        var player = canvas.GameObject.AddComponent<AdvertPlayer>();
        player.Layer = layer.GameObject;
        player.Countdown = seconds;
        player.NetworkLabel = network;
        player.HintText = hint;
        player.Skip = skip;
        player.Close = close;
        player.Card = animated;
        skip.OnClick.AddListener(player.PressShown);
        close.OnClick.AddListener(player.PressShown);
        LayOut(root);
        layer.GameObject.SetActive(false);
        return player;
    }
}
