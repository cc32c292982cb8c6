using static Game.Scenes.Theme;
using static Game.Scenes.UiKit;

namespace Game.Scenes;

/// <summary>
/// The three level lists: a grid of numbered tiles with their stars or a lock in a scroll view that follows
/// the selection, the stars won and levels open, the night switch, and (cars) the play button. Cars arrive
/// here from their vehicle screen; buses and trucks from the home screen, and go on to their vehicle screen.
/// </summary>
internal static class LevelListScreens
{
    /// <summary>40 car levels; buses and trucks ship 15 each.</summary>
    public const int CarLevelCount = LevelCatalog.LevelsPerClass, OtherLevelCount = 15;
    private const int Columns = 8;
    private const float Tile = 136;
    private const float CardWidth = 1620;
    private const float GridWidth = CardWidth - 120;
    // Rows in view before the list scrolls: the part row shows there is more.
    private const float RowsInView = 2.3f;
    private static readonly Vector2 TileGap = new(Spacing.Near + 8, Spacing.Near + Size.Lip);
    // Room above and below the tiles for the focus ring, the remote's frame and the grown selected tile.
    private static readonly Insets GridPadding = new(0, 34, 0, 34);

    public static void CarLevels(HomeContext c) => Build(c, VehicleType.Car);
    public static void BusLevels(HomeContext c) => Build(c, VehicleType.Bus);
    public static void TruckLevels(HomeContext c) => Build(c, VehicleType.Truck);

    public static int LevelCount(VehicleType type) => type == VehicleType.Car ? CarLevelCount : OtherLevelCount;

    private static void Build(HomeContext c, VehicleType type)
    {
        var (title, palette, next) = type switch
        {
            VehicleType.Car => ("CAR LEVELS", Green, ""),
            VehicleType.Bus => ("BUS LEVELS", Orange, "Pick a level, then your bus"),
            _ => ("TRUCK LEVELS", Blue, "Pick a level, then your truck"),
        };
        var p = TitledPanel(c.Root, type + "LevelsPanel", title, palette, CardWidth);
        var root = p.Root.GameObject;
        var levels = root.AddComponent<level>();
        levels.vehicleType = type;
        var select = root.AddComponent<LevelSelect>();
        select.vehicleType = type;
        select.unlockByProgress = true;
        select.LevelSelectMenu = root;
        select.Screens = c.Screens;
        select.lock_sprite = LevelPictures.Lock;
        select.no_star = LevelPictures.Stars(0);
        select.star_1 = LevelPictures.Stars(1);
        select.star_2 = LevelPictures.Stars(2);
        select.star_3 = LevelPictures.Stars(3);

        int count = LevelCount(type);
        // The head line: the progress and the night switch, or for a moment the locked notice in their place.
        var headSlot = Slot(p.Card, "HeadLine", new Vector2(GridWidth, Size.SwitchRow.Y));
        var head = Row(headSlot, "Head", Spacing.Gap);
        var progress = Progress(head, out var starsText, out var openText);
        var counter = progress.GameObject.AddComponent<LevelProgress>();
        counter.Type = type;
        counter.Count = count;
        counter.Stars = starsText;
        counter.Open = openText;
        var night = SwitchRow(head, "NightMode", "NIGHT MODE");
        night.SetIsOnWithoutNotify(false);
        night.OnValueChanged.AddListener(_ => select.SetNightMode());
        select.nightMode = night;

        int rows = (count + Columns - 1) / Columns;
        float pitch = Tile + TileGap.Y;
        float view = MathF.Min(rows, RowsInView) * pitch - (rows <= RowsInView ? TileGap.Y : 0) + GridPadding.Vertical;
        var grid = GridList(p.Card, "Levels", new Vector2(GridWidth, view), Columns, TileGap, GridPadding);
        for (int i = 0; i < count; i++)
        {
            var (button, picture) = LevelTile(grid.Content, i, select);
            levels.levels.Add(button);
            levels.pictures.Add(picture);
            select.list.Add(button);
            button.OnClick.AddListener(select, nameof(LevelSelect.LoadLevel), i);
        }
        var notice = LockedNotice(headSlot, select, head.GameObject);
        select.OnLocked.AddListener(notice.Show);

        if (type == VehicleType.Car)
        {
            var foot = Row(p.Card, "Foot", Spacing.Gap, padding: new Insets(0, 0, 0, Size.Lip));
            var more = ChunkyButton(foot, "Next", "NEXT", Blue, Size.RowButton, FontSize.Button);
            more.OnClick.AddListener(levels, nameof(level.onpressnext));
            var play = ChunkyButton(foot, "Play", "PLAY", Green, Size.RowButtonMain, FontSize.ButtonMain);
            play.OnClick.AddListener(select, nameof(LevelSelect.Play));
            c.Home.levelselectobj = root;
            c.Home.levelselectobj1 = grid.View.GameObject;
        }
        else Hint(p.Card, next);

        c.Screens.Register(ScreenNames.LevelSelect(type), root, levels.levels[0]);
        p.Back.OnClick.AddListener(c.Home, nameof(MainUtility.SetFalse), root);
    }

    /// <summary>A well with the stars won and the levels open: "★ 7 / 120", "3 / 40 OPEN".</summary>
    private static Image Progress(RectTransform parent, out Text stars, out Text open)
    {
        var well = Img(parent, "Progress", Well, Radius.Well);
        well.RectTransform.SizeDelta = new Vector2(0, Size.SwitchRow.Y);
        well.RaycastTarget = false;
        Flow(well.RectTransform, FlowDirection.Horizontal, Spacing.Icon, TextAnchor.MiddleCenter, Insets.Symmetric(Spacing.PillInset, 0)).FitWidth = true;
        var star = Img(well.RectTransform, "Star", StarTop);
        star.Sprite = Star;
        star.GradientBottom = StarBottom;
        star.RaycastTarget = false;
        star.RectTransform.SizeDelta = new Vector2(52);
        stars = Label(well.RectTransform, "Stars", "0 / 0", FontSize.Label, Ink, Font.InterExtraBold);
        Spacer(well.RectTransform, new Vector2(Spacing.Near, 0));
        open = Label(well.RectTransform, "Open", "", FontSize.Label, Muted, Font.InterBold);
        return well;
    }

    /// <summary>A level's tile: its number, its picture (stars or lock) under it, and the tick badge of a one-star rating.</summary>
    private static (Button, Image) LevelTile(RectTransform parent, int index, LevelSelect select)
    {
        string number = (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var b = ChunkyButton(parent, "Level" + number, "", Paper, new Vector2(Tile), radius: Radius.SmallButton);
        b.SelectedScale = 1.08f;
        var img = b.GetComponent<Image>()!;
        img.Color = Color.White;
        var label = Label(b.RectTransform, "Number", number, FontSize.Title, Ink, Font.InterExtraBold);
        label.RectTransform.Place(new Vector2(0.5f), new Vector2(0, 20), new Vector2(Tile, 70));
        label.RaycastTarget = false;
        var picture = Img(b.RectTransform, "Picture", Color.White);
        picture.RaycastTarget = false;
        picture.RectTransform.Place(new Vector2(0.5f), new Vector2(0, -36), new Vector2(Tile - 24, (Tile - 24) / 3));

        // The tick mark: the first child, shown by the tick component for a level rated exactly one.
        var badge = Img(b.RectTransform, "Tick", Orange.Bottom, radius: 20);
        badge.OutlineWidth = 4;
        badge.OutlineColor = Color.White;
        badge.RaycastTarget = false;
        badge.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-8, -8), new Vector2(40));
        var plus = Label(badge.RectTransform, "Plus", "+", FontSize.Label, OnColour, Font.InterExtraBold);
        plus.RectTransform.Stretch();
        plus.RectTransform.AnchoredPosition = new Vector2(0, 2);
        badge.RectTransform.SetAsFirstSibling();
        badge.GameObject.SetActive(false);
        var t = b.GameObject.AddComponent<tick>();
        t.tickNum = index;
        t.vehicleType = select.vehicleType;

        var look = b.GameObject.AddComponent<LevelTileLook>();
        look.Select = select;
        look.Index = index;
        look.Face = img;
        look.Number = label;
        look.Picture = picture;
        return (b, picture);
    }

    private static LockedNotice LockedNotice(RectTransform slot, LevelSelect select, GameObject replaces)
    {
        var pill = Pill(slot, "LockedNotice", Red, new Vector2(0, Size.NoticeHeight + 16));
        var f = Flow(pill.RectTransform, FlowDirection.Horizontal, Spacing.Icon, TextAnchor.MiddleCenter, Insets.Symmetric(Spacing.PillEnd, 0));
        f.FitWidth = true;
        var icon = Img(pill.RectTransform, "Lock", Color.White);
        icon.Sprite = LevelPictures.LockIcon;
        icon.RaycastTarget = false;
        icon.RectTransform.SizeDelta = new Vector2(44);
        var text = Caption(pill.RectTransform, "Message", "", FontSize.Caption + 4, Red.Lip, shadowDrop: 3, letterSpacing: 2);
        var notice = pill.GameObject.AddComponent<LockedNotice>();
        notice.Select = select;
        notice.Message = text;
        notice.Replaces = replaces;
        pill.GameObject.SetActive(false);
        return notice;
    }
}

/// <summary>
/// A level tile's look from its state: a locked tile is dimmed, the picked one green (its face colour is the
/// list's to set), and a refused press wiggles the lock.
/// </summary>
internal sealed class LevelTileLook : Behaviour
{
    public LevelSelect? Select;
    public int Index;
    public Image? Face, Picture;
    public Text? Number;
    private int _state = -1;
    private float _wiggle;

    public void Wiggle() => _wiggle = 0.4f;

    protected override void Update()
    {
        if (!Face.IsAlive() || !Number.IsAlive() || !Select.IsAlive()) return;
        bool locked = !Select.IsOpen(Index) && Picture.IsAlive() && Picture.Sprite == Select.lock_sprite;
        bool picked = Face.Color == LevelSelect.Picked;
        int state = locked ? 2 : picked ? 1 : 0;
        if (state != _state)
        {
            _state = state;
            var p = picked ? Theme.Green : Theme.Paper;
            Face.GradientBottom = locked ? Theme.Track : p.Bottom;
            Face.ShadowColor = locked ? Theme.Grey.Bottom : p.Lip;
            Number.Color = locked ? Theme.Faint : picked ? Theme.OnColour : Theme.Ink;
            Number.ShadowColor = picked ? Theme.Green.Lip : Color.Clear;
            Number.ShadowOffset = new Vector2(0, -3);
        }
        if (_wiggle > 0f && Picture.IsAlive())
        {
            _wiggle = MathF.Max(0f, _wiggle - Time.UnscaledDeltaTime);
            float x = _wiggle > 0f ? MathF.Sin(_wiggle * 60f) * 8f * (_wiggle / 0.4f) : 0f;
            Picture.RectTransform.AnchoredPosition = new Vector2(x, -36);
        }
    }
}

/// <summary>
/// Says why a locked level does not open ("FINISH LEVEL 3 TO OPEN IT"), for a moment, in place of
/// <see cref="Replaces"/>, and wiggles the level's lock.
/// </summary>
internal sealed class LockedNotice : Behaviour
{
    public const float Seconds = 2.5f;
    public LevelSelect? Select;
    public Text? Message;
    public GameObject? Replaces;
    private float _left;

    public void Show(int id)
    {
        if (!Select.IsAlive() || !Message.IsAlive()) return;
        int open = Select.temp;
        // A negative index is no level at all (nothing picked yet).
        Message.Value = id < 0 || id < open ? "PICK A LEVEL FIRST"
            : open >= 1 ? "FINISH LEVEL " + open.ToString(System.Globalization.CultureInfo.InvariantCulture) + " TO OPEN IT"
            : "THIS LEVEL IS LOCKED";
        if (Select._levelManager is { } levels && id >= 0 && id < levels.TotalLevels)
            levels.levels[id].GetComponent<LevelTileLook>()?.Wiggle();
        _left = Seconds;
        GameObject.SetActive(true);
        if (Replaces.IsAlive()) Replaces.SetActive(false);
    }

    protected override void Update()
    {
        _left -= Time.UnscaledDeltaTime;
        if (_left > 0f) return;
        GameObject.SetActive(false);
        if (Replaces.IsAlive()) Replaces.SetActive(true);
    }
}

/// <summary>The stars won and levels open of a list, counted when the list is shown.</summary>
internal sealed class LevelProgress : Behaviour
{
    public VehicleType Type;
    public int Count;
    public Text? Stars, Open;

    protected override void OnEnable()
    {
        int stars = 0;
        for (int i = 0; i < Count; i++) stars += Math.Clamp(PlayerPrefs.GetInt(PrefKeys.Stars(Type, i)), 0, 3);
        int open = Math.Clamp(PlayerPrefs.GetInt(PrefKeys.LevelNum(Type)), 1, Math.Max(Count, 1));
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (Stars.IsAlive()) Stars.Value = stars.ToString(inv) + " / " + (Count * 3).ToString(inv);
        if (Open.IsAlive()) Open.Value = open.ToString(inv) + " / " + Count.ToString(inv) + " OPEN";
    }
}

/// <summary>The pictures of the level tiles, drawn in code: zero to three gold stars in a row, and a padlock.</summary>
internal static class LevelPictures
{
    private const int W = 192, H = 64;
    private static readonly Sprite?[] s_stars = new Sprite?[4];
    private static Sprite? s_lock, s_lockIcon;

    public static Sprite Stars(int gold) => s_stars[gold] ??= MakeStars(gold);

    /// <summary>A padlock in the middle of a tile's picture strip.</summary>
    public static Sprite Lock => s_lock ??= Draw("LevelLock", W, H, (x, y) => Padlock((x - W / 2f) / (H / 2f), (y - H / 2f) / (H / 2f)) ? Theme.Muted : Color.Clear);

    /// <summary>A white padlock filling its square, tinted by its image.</summary>
    public static Sprite LockIcon => s_lockIcon ??= Draw("LockIcon", 64, 64, (x, y) => Padlock((x - 32f) / 32f, (y - 32f) / 32f) ? Color.White : Color.Clear);

    // A body with rounded corners under a shackle, in -1..1 units with y up.
    private static bool Padlock(float x, float y)
    {
        bool body = MathF.Abs(x) < 0.62f && y > -0.82f && y < 0.12f
            && !(MathF.Abs(x) > 0.48f && (y < -0.68f || y > -0.02f) && Hypot(MathF.Abs(x) - 0.48f, y < 0 ? y + 0.68f : y + 0.02f) > 0.14f);
        float r = Hypot(x, y - 0.12f);
        bool shackle = y >= 0.12f && r > 0.28f && r < 0.46f;
        bool legs = y < 0.12f && y > -0.1f && MathF.Abs(MathF.Abs(x) - 0.37f) < 0.09f;
        bool hole = Hypot(x, y + 0.3f) < 0.11f || (MathF.Abs(x) < 0.05f && y < -0.3f && y > -0.56f);
        return (body && !hole) || shackle || legs;
    }

    private static float Hypot(float a, float b) => MathF.Sqrt(a * a + b * b);

    private static Sprite MakeStars(int gold)
    {
        // Three stars, the middle one larger; gold ones with an amber rim, the rest pale.
        (float X, float R)[] slots = [(W * 0.2f, 25f), (W * 0.5f, 30f), (W * 0.8f, 25f)];
        return Draw("LevelStars" + gold, W, H, (x, y) =>
        {
            for (int k = 0; k < slots.Length; k++)
            {
                var (cx, r) = slots[k];
                float d = StarDistance((x - cx) / r, (y - H / 2f + 1f) / r);
                if (d > 1f) continue;
                if (k < gold) return d > 0.8f ? Theme.StarRim : Color.Lerp(Theme.StarTop, Theme.StarBottom, Mathf.Clamp01(0.5f - (y - H / 2f) / (2f * r)));
                return d > 0.8f ? Theme.Track : Theme.StarEmpty;
            }
            return Color.Clear;
        });
    }

    /// <summary>0 at a star's centre, 1 on its outline (five points, y up), above 1 outside.</summary>
    private static float StarDistance(float x, float y)
    {
        float a = MathF.Atan2(y, x) - MathF.PI / 2f;
        float sector = MathF.Tau / 5f;
        float t = MathF.Abs(((a % sector) + sector) % sector / sector - 0.5f) * 2f;
        // The outline's radius runs from the inner notch (0.45) out to a point (1) across each fifth.
        float edge = 0.45f + 0.55f * t * t;
        return Hypot(x, y) / edge;
    }

    /// <summary>A picture from a colour per pixel (pixel units, y up), each pixel the mean of 3 × 3 samples for smooth edges.</summary>
    private static Sprite Draw(string name, int w, int h, Func<float, float, Color> at)
    {
        var tex = new Texture2D(w, h) { Name = name, WrapMode = TextureWrapMode.Clamp };
        tex.Fill((u, v) =>
        {
            float px = u * w, py = v * h;
            float r = 0, g = 0, b = 0, a = 0;
            for (int sy = -1; sy <= 1; sy++)
                for (int sx = -1; sx <= 1; sx++)
                {
                    var c = at(px + sx / 3f, py + sy / 3f);
                    r += c.R * c.A; g += c.G * c.A; b += c.B * c.A; a += c.A;
                }
            return a <= 0f ? Color.Clear : new Color(r / a, g / a, b / a, a / 9f);
        });
        return Sprite.Create(tex);
    }
}
