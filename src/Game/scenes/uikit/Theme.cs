namespace Game.Scenes;

/// <summary>A button's colours: the gradient's top and bottom and the darker lip under it (also its caption's shadow).</summary>
internal readonly record struct Palette(Color Top, Color Bottom, Color Lip);

/// <summary>
/// The house look as named values: colours, type sizes, spacing, corner radii and the sizes of the kit's
/// widgets, in canvas units of the 1920 × 1080 reference. Screens take every colour, size and gap from here.
/// </summary>
internal static class Theme
{
    // ---- words ----

    /// <summary>Words on a light card: row captions.</summary>
    public static readonly Color Ink = Color.FromHex("#2D3A52");
    /// <summary>The message line under a card's title.</summary>
    public static readonly Color Muted = Color.FromHex("#66758F");
    /// <summary>Key hints at the foot of a card.</summary>
    public static readonly Color Faint = Color.FromHex("#A3ADBF");
    /// <summary>Captions on coloured buttons, chips and ribbons.</summary>
    public static readonly Color OnColour = Color.White;
    /// <summary>Small captions on the dark HUD chips ("HITS"), and the hit limit beside the count.</summary>
    public static readonly Color ChipCaption = new(1f, 1f, 1f, 0.7f);

    // ---- surfaces ----

    public static readonly Color CardTop = Color.White;
    public static readonly Color CardBottom = Color.FromHex("#EEF2F9");
    public static readonly Color CardShadow = new(0.02f, 0.04f, 0.12f, 0.5f);
    /// <summary>The night-blue of the shade that dims the level behind a card (alpha comes from <see cref="ShadeAlpha"/>).</summary>
    public static readonly Color Shade = new(0.03f, 0.05f, 0.12f);
    public const float ShadeAlpha = 0.55f;
    /// <summary>The translucent pills of the heads-up display.</summary>
    public static readonly Color Chip = new(0.07f, 0.1f, 0.2f, 0.62f);
    /// <summary>The pills at night: denser, so lit windows and lamps behind them do not show through the figures.</summary>
    public static readonly Color ChipNight = new(0.05f, 0.07f, 0.15f, 0.84f);
    /// <summary>A faint light rim that keeps a night pill's shape against a dark sky.</summary>
    public static readonly Color ChipRimNight = new(1f, 1f, 1f, 0.3f);
    /// <summary>The hits pill's colour at the height of its flash after a counted hit.</summary>
    public static readonly Color HitFlash = new(0.88f, 0.19f, 0.19f, 0.92f);
    /// <summary>A row set into a card (the guide-arrow switch).</summary>
    public static readonly Color Well = Color.FromHex("#E7ECF5");
    public static readonly Color WellHighlight = new(0.95f, 0.96f, 1f);
    /// <summary>A switch's track while off.</summary>
    public static readonly Color Track = Color.FromHex("#C9D1DE");
    /// <summary>The ring round the control that holds the keyboard, gamepad and remote selection.</summary>
    public static readonly Color Focus = Color.FromHex("#FFD23F");
    /// <summary>The soft shadow and white rim of the round driving controls.</summary>
    public static readonly Color ControlShadow = new(0f, 0f, 0f, 0.35f);
    public static readonly Color ControlRim = new(1f, 1f, 1f, 0.85f);
    /// <summary>Shadow under words drawn straight over the level.</summary>
    public static readonly Color OverWorldShadow = new(0f, 0f, 0f, 0.6f);

    // ---- button palettes ----

    public static readonly Palette Green = new(Color.FromHex("#63E36E"), Color.FromHex("#1FAF48"), Color.FromHex("#15863A"));
    public static readonly Palette Orange = new(Color.FromHex("#FFB13B"), Color.FromHex("#FF7417"), Color.FromHex("#C24E0A"));
    public static readonly Palette Blue = new(Color.FromHex("#5DB2FF"), Color.FromHex("#2F76E8"), Color.FromHex("#1E52B0"));
    public static readonly Palette Red = new(Color.FromHex("#FF6B6B"), Color.FromHex("#E03131"), Color.FromHex("#A61E1E"));
    public static readonly Palette Purple = new(Color.FromHex("#A48BFF"), Color.FromHex("#6A4DEB"), Color.FromHex("#4A32B8"));
    /// <summary>Quiet choices ("No thanks") and controls that are not available yet.</summary>
    public static readonly Palette Grey = new(Color.FromHex("#C9D1DE"), Color.FromHex("#A7B1C2"), Color.FromHex("#7F8A9E"));
    /// <summary>Notices (the reverse-parking banner); its lip colour also inks the words.</summary>
    public static readonly Palette Yellow = new(Color.FromHex("#FFE066"), Color.FromHex("#F5C518"), Color.FromHex("#B88A00"));
    /// <summary>White round controls with ink icons (gear, camera, helper).</summary>
    public static readonly Palette Paper = new(Color.White, Color.FromHex("#DCE3EE"), Color.FromHex("#AEB8C8"));
    /// <summary>The engine's stop button.</summary>
    public static readonly Palette Slate = new(Color.FromHex("#6B7588"), Color.FromHex("#3E4658"), Color.FromHex("#2A3040"));

    /// <summary>The deep blue at the foot of the splash screen (its top is <see cref="Blue"/>'s bottom).</summary>
    public static readonly Color SplashFoot = Color.FromHex("#1E3A8A");

    /// <summary>Words on the yellow notice.</summary>
    public static readonly Color NoticeInk = Color.FromHex("#4A3A00");

    // ---- coins, stars, the save-me ring ----

    public static readonly Color CoinTop = Color.FromHex("#FFE066");
    public static readonly Color CoinBottom = Color.FromHex("#F5A623");
    public static readonly Color CoinRim = Color.FromHex("#FFF3B0");
    /// <summary>The stamp on a coin and the figures of a coin amount.</summary>
    public static readonly Color CoinInk = Color.FromHex("#B86E00");
    /// <summary>The pale gold pill behind a coin amount.</summary>
    public static readonly Color CoinWell = Color.FromHex("#FFF6D6");
    public static readonly Color StarEmpty = Color.FromHex("#D5DBE6");
    public static readonly Color StarTop = Color.FromHex("#FFE066");
    public static readonly Color StarBottom = Color.FromHex("#FFB000");
    public static readonly Color StarRim = Color.FromHex("#E08A00");
    public static readonly Color RingFill = Color.FromHex("#EFEAFF");

    /// <summary>Type sizes: the line height of a text in canvas units.</summary>
    public static class FontSize
    {
        /// <summary>The splash title and the save-me seconds.</summary>
        public const int Display = 96;
        /// <summary>A card's ribbon.</summary>
        public const int Title = 62;
        /// <summary>A card's first button.</summary>
        public const int ButtonMain = 60;
        /// <summary>Coin amounts and prices.</summary>
        public const int Amount = 56;
        public const int Button = 52;
        /// <summary>The figures of the heads-up display.</summary>
        public const int HudValue = 48;
        /// <summary>Buttons side by side in a row, and the captions of the round driving controls.</summary>
        public const int ButtonSmall = 44;
        /// <summary>Notices over the level.</summary>
        public const int Banner = 40;
        /// <summary>The message line of a card.</summary>
        public const int Body = 38;
        /// <summary>Row captions and small buttons.</summary>
        public const int Label = 34;
        /// <summary>A figure beside its coin under a button (the balance).</summary>
        public const int Note = 32;
        /// <summary>Chip captions, key hints and the captions under driving controls.</summary>
        public const int Caption = 28;
        /// <summary>The gear letter on its round control.</summary>
        public const int Gear = 76;
        /// <summary>The smallest text on a television, at the 1080-line reference: read from across a room.</summary>
        public const int Television = 32;
    }

    /// <summary>Gaps and paddings.</summary>
    public static class Spacing
    {
        /// <summary>Between the groups of a card (message, buttons, switches).</summary>
        public const float Gap = 40;
        /// <summary>Between the members of a group (a stack of buttons, a button and its note).</summary>
        public const float Near = 20;
        /// <summary>Between an icon and its words.</summary>
        public const float Icon = 12;
        /// <summary>Inside a card: the top clears the lower half of the ribbon (64) with room to breathe.</summary>
        public static readonly Insets Card = new(Left: 60, Top: 130, Right: 60, Bottom: 44);
        /// <summary>Inside a pill that holds words (chips, banners, the coin pot).</summary>
        public const float PillInset = 28;
        /// <summary>From a chip's far end to the figure it shows (and to its caption when it has no badge).</summary>
        public const float PillEnd = 56;
        /// <summary>Either side of a notice's words.</summary>
        public const float BannerInset = 96;
        /// <summary>From the screen's edges to the heads-up display.</summary>
        public static readonly Insets ScreenEdge = new(Left: 44, Top: 40, Right: 44, Bottom: 40);
        /// <summary>From the screen's edges to the driving controls, and between them.</summary>
        public const float ControlsEdge = 90;
        public const float ControlsGap = 40;
        public const float ControlsStack = 30;
        /// <summary>From a driving control to the caption under it.</summary>
        public const float ControlCaption = 10;
    }

    /// <summary>Corner radii.</summary>
    public static class Radius
    {
        public const float Card = 56;
        public const float Ribbon = 40;
        public const float Button = 40;
        public const float SmallButton = 30;
        public const float Well = 30;
        /// <summary>The extra room of the focus ring over its control's radius.</summary>
        public const float FocusRing = 12;
    }

    /// <summary>Sizes of the round driving controls.</summary>
    public static class Controls
    {
        public const float Steer = 210;
        public const float Wheel = 400;
        public static readonly Vector2 Pedal = new(190, 300);
        public const float Brake = 200;
        public const float HandBrake = 150;
        public const float Gear = 150;
        public const float Camera = 130;
        public const float Helper = 110;
        public const float Start = 230;
        public const float Stop = 110;
    }

    /// <summary>Sizes of the kit's widgets.</summary>
    public static class Size
    {
        public const float NarrowCard = 760;
        public const float WideCard = 900;
        public const float RibbonHeight = 128;
        /// <summary>The ribbon runs this much short of the card on each side, up to <see cref="RibbonMaxWidth"/>.</summary>
        public const float RibbonInset = 60;
        public const float RibbonMaxWidth = 700;
        /// <summary>A stack of choices in a card: its width and its buttons' heights.</summary>
        public const float StackWidth = 540;
        public const float StackButtonMain = 140;
        public const float StackButton = 120;
        /// <summary>Buttons side by side in a row of three.</summary>
        public static readonly Vector2 RowButton = new(240, 124);
        public static readonly Vector2 RowButtonMain = new(260, 140);
        /// <summary>The two offers of the save-me card.</summary>
        public static readonly Vector2 OfferButton = new(340, 130);
        public static readonly Vector2 SmallButton = new(300, 84);
        /// <summary>Height of the lip under a chunky button (a row of them leaves this much under each).</summary>
        public const float Lip = 10;
        public const float CoinLarge = 64;
        public const float CoinSmall = 36;
        public const float CoinPotHeight = 88;
        public const float HudButton = 112;
        public const float ChipHeight = 96;
        public const float HitsChipWidth = 340;
        public const float ClockChipWidth = 360;
        /// <summary>The elapsed clock beside a countdown: smaller, so the countdown reads as the clock that counts.</summary>
        public static readonly Vector2 ClockChipSecondary = new(260, 64);
        public static readonly Vector2 CountdownChip = new(HitsChipWidth, ChipHeight);
        public const float HitPopupHeight = 64;
        public const float Badge = 64;
        public const float BannerHeight = 84;
        /// <summary>The save notices over every screen: small, to tell without covering play.</summary>
        public const float NoticeHeight = 56;
        public static readonly Vector2 SwitchRow = new(520, 80);
        public static readonly Vector2 SwitchTrack = new(108, 56);
        public const float SwitchKnob = 44;
        public const float OfferRing = 180;
        public const float BackButton = 112;
    }
}
