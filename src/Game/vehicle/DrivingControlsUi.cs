/*
 * Builds a level's touch controls and engine-start screen in code and wires them to the input and
 * engine components. Build makes the widgets, hands references to CarInput, SteeringWheel and
 * Start_Stop_Engine_Sounds, and returns the handles the caller needs. RoundButton, Press and Sound
 * are its building blocks, while the icons are computed pixel by pixel from distance formulas. The
 * gear travels as a sprite: GearIndicator looks each frame at which badge the gear image carries
 * and sets the letter and colour from it.
 */
using Game.Scenes;

/// <summary>
/// The on-screen driving controls and the engine-start screen of a level, laid out on the level canvas
/// (reference 1920 × 1080; each control is placed by the corner at its anchor): steering bottom left (arrows or wheel), pedals bottom
/// right, gear and handbrake above them, camera and helper buttons on the left edge, and the engine
/// start, stop and seat-belt buttons at the bottom centre.
/// </summary>
internal static class DrivingControlsUi
{
    /// <summary>
    /// Icon and text colour on buttons whose top colour is white, where white would not show.
    /// </summary>
    public static readonly Color Ink = Color.FromHex("#2D3A52");

    /// <summary>
    /// What the caller has to reach after building. Build puts no click listener on CameraButton
    /// and none on DragArea, so their behaviour has to be attached through these references.
    /// </summary>
    public sealed class Parts
    {
        public required CarInput Input { get; init; }
        public required Start_Stop_Engine_Sounds Engine { get; init; }
        public required GameObject Controls { get; init; }
        public required GameObject StartButton { get; init; }
        public required Button CameraButton { get; init; }
        public required Image DragArea { get; init; }
    }

    /// <summary>
    /// Leaves the level in its before-start state: the start button is showing, while the driving
    /// controls, the real gas pedal, the stop button and the wheel panel are inactive and the
    /// belt's picture is off.
    /// </summary>
    public static Parts Build(RectTransform panel, bool night)
    {
        var inputGo = new GameObject("CarInput");
        var input = inputGo.AddComponent<CarInput>();

        // Where the orbit camera may be dragged: the middle of the screen, away from every button.
        var drag = Img(panel, "DragArea", new Color(1f, 1f, 1f, 0f));
        // The anchors cover 22 to 78 % of the width and 30 to 82 % of the height, about 1075 × 562
        // units at the reference size. The image has zero alpha, so it is there for input only.
        drag.RectTransform.Set(new Vector2(0.22f, 0.3f), new Vector2(0.78f, 0.82f), new Vector2(0.5f), Vector2.Zero, Vector2.Zero);

        var controls = RectTransform.Create("DrivingControls", panel);
        controls.Stretch();

        // Steering: arrows or wheel, whichever the settings chose.
        var arrows = RectTransform.Create("ArrowControlls", controls);
        arrows.Stretch();
        // This arrow covers x 90 to 300 and the right one starts at 340, which leaves a gap of 40
        // between them.
        var left = RoundButton(arrows, "Left", new Vector2(0f, 0f), new Vector2(90f, 110f), 210f, "#5AA9FF", "#2F6FD0", Arrow(true));
        var right = RoundButton(arrows, "Right", new Vector2(0f, 0f), new Vector2(340f, 110f), 210f, "#5AA9FF", "#2F6FD0", Arrow(false));
        // Both arrows end in the same SteerRelease, which is not told which side was let go.
        Press(left, () => input.Steer(true), input.SteerRelease);
        Press(right, () => input.Steer(false), input.SteerRelease);

        var wheelPanel = RectTransform.Create("SteeringWheelControll", controls);
        wheelPanel.Stretch();
        var wheelImg = RectTransform.Create("Wheel", wheelPanel).GameObject.AddComponent<Image>();
        wheelImg.Sprite = WheelSprite();
        wheelImg.Color = Color.White;
        wheelImg.RectTransform.Place(Vector2.Zero, new Vector2(80f, 90f), new Vector2(400f, 400f));
        var sw = wheelPanel.GameObject.AddComponent<SteeringWheel>();
        sw.UI_Element = wheelImg;
        // Arrows are the starting layout. CarInput gets both panels below, so either can be shown
        // in place of the other.
        wheelPanel.GameObject.SetActive(false);

        // Pedals and the rest, bottom right.
        var gas = RoundButton(controls, "Accelerator", new Vector2(1f, 0f), new Vector2(-90f, 90f), 0f, "#63E36E", "#1FAF48", null, new Vector2(190f, 300f), "GAS");
        // A grey twin at the same place and size as the gas pedal, so exchanging the two moves
        // nothing on screen. It gets no press handlers.
        var placeholder = RoundButton(controls, "AcceleratorLocked", new Vector2(1f, 0f), new Vector2(-90f, 90f), 0f, "#B9C0CC", "#8D95A3", null, new Vector2(190f, 300f), "GAS");
        placeholder.Interactable = false;
        // Pedal and acceleration sound are started and stopped in pairs; a change to one half
        // needs the matching change in the other.
        Press(gas, () => { input.Throttle(); input.startsound(); }, () => { input.ThrottleRalease(); input.stopsound(); });
        var brake = RoundButton(controls, "Brake", new Vector2(1f, 0f), new Vector2(-320f, 90f), 0f, "#FF6B5E", "#D2362B", null, new Vector2(200f, 200f), "BRAKE");
        Press(brake, () => input.Brake(true), () => input.Brake(false));
        // Centred over the brake: that spans 320 to 520 from the right edge and this 345 to 495,
        // both with their middle at 420. The brake's top is at 290, so 30 units stay free. The
        // gear button sits over the gas pedal in the same way.
        var hand = RoundButton(controls, "HandBrake", new Vector2(1f, 0f), new Vector2(-345f, 320f), 150f, "#FFB13B", "#E07A10", null, default, "P");
        Press(hand, () => input.HandBrake(true), () => input.HandBrake(false));
        var gear = RoundButton(controls, "Gear", new Vector2(1f, 0f), new Vector2(-110f, 420f), 150f, "#FFFFFF", "#DCE3EE", null);
        gear.OnClick.AddListener(input, nameof(CarInput.ToggleReverse));
        var gearLabel = Label(gear.RectTransform, "GearLabel", "D", 76, Color.FromHex("#1FAF48"), Font.InterExtraBold);
        gearLabel.RectTransform.Stretch();
        var indicator = gear.GetComponent<Image>()!;
        // The button's own image doubles as the gear state. CarInput receives that image with both
        // badges, and GearIndicator derives the letter from the badge it finds there.
        var shows = gear.GameObject.AddComponent<GearIndicator>();
        shows.Target = indicator;
        shows.Label = gearLabel;
        input.ReverseTarget = indicator;
        input.ReverseSprite_D = GearIndicator.Drive;
        input.ReverseSprite_R = GearIndicator.Reverse;
        indicator.Sprite = GearIndicator.Drive;

        // Its parent is the panel rather than the controls, so it stays visible while the controls
        // are inactive; the helper button below is hidden with them.
        var cam = RoundButton(panel, "CameraButton", new Vector2(0f, 0.5f), new Vector2(70f, 120f), 130f, "#FFFFFF", "#DCE3EE", CameraSprite());
        var helper = RoundButton(controls, "HelperButton", new Vector2(0f, 0.5f), new Vector2(80f, -40f), 110f, "#FFFFFF", "#DCE3EE", null, default, "?");
        helper.OnClick.AddListener(input, nameof(CarInput.ToggleHelper));

        // Engine start: start, then stop, and the flashing belt.
        var engineGo = RectTransform.Create("EngineStart", panel);
        engineGo.Stretch();
        var engine = engineGo.GameObject.AddComponent<Start_Stop_Engine_Sounds>();
        var start = RoundButton(engineGo, "StartEngine", new Vector2(0.5f, 0f), new Vector2(0f, 110f), 230f, "#FF6B5E", "#C62A22", null, default, "START\nENGINE", 34);
        var stop = RoundButton(engineGo, "StopEngine", new Vector2(1f, 0f), new Vector2(-580f, 90f), 110f, "#6B7588", "#3E4658", null, default, "STOP", 26);
        stop.GameObject.SetActive(false);
        var beltImg = Img(engineGo, "SeatBelt", Color.White);
        beltImg.Sprite = BeltSprite();
        // Same place and size as the start button, so the belt appears where the player has just
        // pressed.
        beltImg.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(230f, 230f));
        var belt = beltImg.GameObject.AddComponent<Button>();
        belt.PressedScale = 0.92f;
        belt.Navigation = new Navigation(NavigationMode.None);
        belt.GameObject.AddComponent<PulseAnimator>().Enabled = false;
        // Picture and pulse begin disabled while the object stays active; the engine component
        // gets the button below.
        belt.GetComponent<Image>()!.Enabled = false;
        var help = Label(engineGo, "Help", "Start the engine, then fasten your seat belt", 40, Color.White, Font.InterExtraBold);
        help.ShadowColor = new Color(0f, 0f, 0f, 0.6f);
        help.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 370f), new Vector2(1100f, 70f));
        start.OnClick.AddListener(engine, nameof(Start_Stop_Engine_Sounds.OnStart_Engine));
        stop.OnClick.AddListener(engine, nameof(Start_Stop_Engine_Sounds.OnStop_Engine));
        // Fastening the belt is registered ahead of the listener that deactivates the button.
        belt.OnClick.AddListener(engine, nameof(Start_Stop_Engine_Sounds.OnWear_SeatBelt));
        // Once the belt is on its button goes dark and must not take clicks meant for the road.
        belt.OnClick.AddListener(() => belt.GameObject.SetActive(false));

        engine.start_engine_btn = start;
        engine.stop_engine_btn = stop;
        engine.wearseatbelt_btn = belt;
        engine.help = help.GameObject;
        engine.throttle = gas.GameObject;
        engine.throttle_image = placeholder.GameObject;
        engine.controls = controls.GameObject;
        engine.start_sound = Sound(engineGo, "StartSound", VehicleSounds.EngineStart, false);
        engine.delayed_sound = Sound(engineGo, "DelayedSound", VehicleSounds.Engine(false), true, 0.35f);
        engine.beepsnd = Sound(engineGo, "Beep", VehicleSounds.SeatBeltChime, false);
        // Switched off separately from its parent, so activating the controls alone brings up the
        // grey pedal and not this one.
        gas.GameObject.SetActive(false);
        controls.GameObject.SetActive(false);

        input.SW = sw;
        input.arrowControlls = arrows.GameObject;
        input.steeringWheelControll = wheelPanel.GameObject;
        // The same clip as the engine's running loop, pitched up to 1.6 so that accelerating
        // sounds different from idling.
        input.acc_sound = Sound(inputGo.Transform, "AccelerationSound", VehicleSounds.Engine(false), true, 0.4f);
        input.acc_sound.Pitch = 1.6f;

        return new Parts { Input = input, Engine = engine, Controls = controls.GameObject, StartButton = start.GameObject, CameraButton = cam, DragArea = drag };
    }

    private static AudioSource Sound(Transform parent, string name, AudioClip clip, bool loop, float volume = 1f)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var s = go.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = loop;
        s.Volume = volume;
        return s;
    }

    /// <summary>Press and release of a control as pointer events, the way the pedals and arrows are bound.</summary>
    public static void Press(Selectable control, Action down, Action up)
    {
        // Interactability is checked when the event arrives, not when it is bound, so a control
        // disabled later stops responding without being unbound.
        var trigger = control.GameObject.AddComponent<EventTrigger>();
        trigger.AddListener(EventTriggerType.PointerDown, _ => { if (control.IsInteractable()) down(); });
        trigger.AddListener(EventTriggerType.PointerUp, _ => { if (control.IsInteractable()) up(); });
    }

    /// <summary>
    /// A non-zero box replaces size, which is why callers with a box pass 0. The corner radius is
    /// half the shorter side: size 150 gives a circle of radius 75, the 190 × 300 pedal a pill with
    /// radius 95.
    /// </summary>
    private static Button RoundButton(RectTransform parent, string name, Vector2 anchor, Vector2 position, float size, string top, string bottom,
        Sprite? icon, Vector2 box = default, string? text = null, int fontSize = 44)
    {
        var s = box == default ? new Vector2(size, size) : box;
        var img = Img(parent, name, Color.FromHex(top), MathF.Min(s.X, s.Y) / 2f);
        img.GradientBottom = Color.FromHex(bottom);
        img.ShadowColor = new Color(0f, 0f, 0f, 0.35f);
        img.ShadowOffset = new Vector2(0, -8);
        img.ShadowSoftness = 14;
        img.OutlineWidth = 4;
        img.OutlineColor = new Color(1f, 1f, 1f, 0.85f);
        img.RectTransform.Place(anchor, position, s);
        var b = img.GameObject.AddComponent<Button>();
        b.PressedScale = 0.92f;
        // No focus navigation, so arrow keys or a gamepad used for driving can't move a selection
        // across the buttons.
        b.Navigation = new Navigation(NavigationMode.None);
        if (icon != null)
        {
            // The test compares the text of the colour, so a white button must be passed exactly
            // as "#FFFFFF" to get dark content.
            var i = Img(img.RectTransform, "Icon", top == "#FFFFFF" ? Ink : Color.White);
            i.Sprite = icon;
            // The icon lies over the button's image and must let the pointer through to it.
            i.RaycastTarget = false;
            i.RectTransform.Stretch(MathF.Min(s.X, s.Y) * 0.18f);
        }
        if (text != null)
        {
            var t = Label(img.RectTransform, "Label", text, fontSize, top == "#FFFFFF" ? Ink : Color.White, Font.InterExtraBold);
            t.ShadowColor = new Color(0f, 0f, 0f, 0.35f);
            t.ShadowOffset = new Vector2(0, -3);
            t.RectTransform.Stretch();
        }
        return b;
    }

    private static Image Img(RectTransform parent, string name, Color color, float radius = 0) => UiKit.Img(parent, name, color, radius);

    private static Text Label(RectTransform parent, string name, string value, int size, Color color, Font font) =>
        UiKit.Label(parent, name, value, size, color, font, wrap: true);

    // ---- icons drawn in code ----

    private static Sprite Icon(string name, int size, Func<float, float, float> alpha)
    {
        // Pixels are white and only alpha carries the shape, so the Image's colour can tint the
        // icon. Texture coordinates 0 to 1 become -1 to 1, with y pointing up.
        var tex = new Texture2D(size, size) { Name = name };
        tex.Fill((u, v) => new Color(1f, 1f, 1f, Mathf.Clamp01(alpha(u * 2f - 1f, v * 2f - 1f))));
        return Sprite.Create(tex);
    }

    /// <summary>Soft edge of a signed distance (negative inside), in icon units.</summary>
    private static float Edge(float d) => Mathf.Clamp01(0.5f - d * 40f);

    private static Sprite Arrow(bool left) => Icon(left ? "ArrowLeft" : "ArrowRight", 96, (x, y) =>
    {
        // Mirroring x lets one formula draw both directions.
        if (left) x = -x;
        // A triangle pointing right: inside the two slanted edges and the back edge.
        float back = -0.45f - x;
        // The slanted edges meet at the tip, x = 0.6. The factor 0.85 is about 1 / √(1 + 0.62²),
        // which turns the height difference into a true distance and keeps the edge equally soft
        // on every side.
        float upper = (y - 0.62f * (0.6f - x)) * 0.85f;
        float lower = (-y - 0.62f * (0.6f - x)) * 0.85f;
        // The largest distance wins, so a point must be inside all three edges. Edge fades over d
        // = -0.0125 to 0.0125, about 1.2 pixels on this 96-pixel icon.
        return Edge(MathF.Max(back, MathF.Max(upper, lower)));
    });

    private static Sprite WheelSprite() => Icon("SteeringWheel", 256, (x, y) =>
    {
        float r = MathF.Sqrt(x * x + y * y);
        // The rim lies between radius 0.70 and 0.94. The spokes reach 0.75, overlapping it so that
        // no gap shows.
        float ring = MathF.Abs(r - 0.82f) - 0.12f;
        float hub = r - 0.26f;
        float spokeH = MathF.Max(MathF.Abs(y + 0.05f) - 0.08f, MathF.Abs(x) - 0.75f);
        // The constant 1 above the centre keeps this spoke in the lower half only.
        float spokeV = MathF.Max(MathF.Abs(x) - 0.08f, y > 0f ? 1f : -y - 0.75f);
        float d = MathF.Min(MathF.Min(ring, hub), MathF.Min(spokeH, spokeV));
        float a = Edge(d);
        // Openings between the spokes get a faint 0.18 fill, and beyond radius 0.95 the result is
        // 0.
        return a * (r > 0.95f ? 0f : 1f) + (r < 0.95f && d > 0f ? 0.18f : 0f);
    });

    private static Sprite CameraSprite() => Icon("Camera", 96, (x, y) =>
    {
        float body = MathF.Max(MathF.Abs(x) - 0.7f, MathF.Abs(y + 0.08f) - 0.45f);
        float top = MathF.Max(MathF.Abs(x + 0.1f) - 0.28f, MathF.Abs(y - 0.45f) - 0.12f);
        float lens = MathF.Abs(MathF.Sqrt(x * x + (y + 0.08f) * (y + 0.08f)) - 0.27f) - 0.07f;
        // The smaller distance joins body and viewfinder hump; the lens ring, radius 0.20 to 0.34,
        // is drawn at a quarter of the opacity.
        return Edge(MathF.Min(body, top)) * (lens < 0f ? 0.25f : 1f);
    });

    /// <summary>A yellow disc with a belted driver: the whole button, so hiding its image hides all of it.</summary>
    private static Sprite BeltSprite()
    {
        var tex = new Texture2D(192, 192) { Name = "SeatBelt" };
        var disc = Color.FromHex("#FFD23F");
        var ink = Color.FromHex("#2D3A52");
        tex.Fill((u, v) =>
        {
            float x = u * 2f - 1f, y = v * 2f - 1f;
            float r = MathF.Sqrt(x * x + y * y);
            // Scaling the coordinates by 1.5 shrinks the figure to two thirds, so it fits inside
            // the disc.
            float figure = BeltFigure(x * 1.5f, y * 1.5f + 0.05f);
            var c = Color.Lerp(disc, ink, figure);
            return new Color(c.R, c.G, c.B, Edge(r - 0.97f));
        });
        return Sprite.Create(tex);
    }

    private static float BeltFigure(float x, float y)
    {
        // The head's lowest point is 0.35 and the torso's top 0.25, which leaves a small gap for
        // the neck.
        float head = MathF.Sqrt(x * x + (y - 0.55f) * (y - 0.55f)) - 0.2f;
        float torso = MathF.Max(MathF.Abs(x) - 0.42f, MathF.Abs(y + 0.25f) - 0.5f);
        // The strap runs from the shoulder down across the body.
        float strap = MathF.Abs((x + y * 0.9f) / 1.35f) - 0.07f;
        float person = MathF.Min(head, torso);
        float a = Edge(person);
        // The strap is cut out of the torso by thinning the ink to a fifth, so the yellow disc
        // shows through. The torso limit spares the head.
        if (strap < 0f && torso < 0.02f) a *= 0.2f;
        return a;
    }
}

/// <summary>Shows the gear the indicator's picture stands for: "D" in green or "R" in red.</summary>
public class GearIndicator : Behaviour
{
    /// <summary>
    /// Both badges are plain white squares and differ in identity and name only, so code must
    /// assign these very instances.
    /// </summary>
    public static readonly Sprite Drive = Badge("GearD");
    public static readonly Sprite Reverse = Badge("GearR");

    private static readonly Color DriveColor = Color.FromHex("#1FAF48"), ReverseColor = Color.FromHex("#D2362B");

    public Image? Target;
    public Text? Label;

    private static Sprite Badge(string name)
    {
        var tex = new Texture2D(8, 8) { Name = name };
        tex.Fill((_, _) => Color.White);
        var s = Sprite.Create(tex);
        s.Name = name;
        return s;
    }

    protected override void Update()
    {
        if (Target == null || Label == null) return;
        // Compared by reference: a sprite other than Reverse, or none, reads as drive.
        bool reverse = Target.Sprite == Reverse;
        Label.Value = reverse ? "R" : "D";
        Label.Color = reverse ? ReverseColor : DriveColor;
    }
}
