using Game.Scenes;
using static Game.Scenes.Theme;
using static Game.Scenes.UiKit;

/// <summary>
/// The on-screen driving controls and the engine-start screen of a level, on the level canvas: steering in the
/// bottom-left corner (arrows or wheel), the pedals in the bottom-right with the handbrake over the brake and the
/// gear over the gas, camera and helper buttons on the left edge, and the engine start, stop and seat-belt
/// buttons at the bottom in the middle. The handbrake and the engine's stop button carry a caption that says
/// what they do.
/// </summary>
internal static class DrivingControlsUi
{
    public sealed class Parts
    {
        public required CarInput Input { get; init; }
        public required Start_Stop_Engine_Sounds Engine { get; init; }
        public required GameObject Controls { get; init; }
        public required GameObject StartButton { get; init; }
        public required Button CameraButton { get; init; }
        public required Image DragArea { get; init; }
    }

    private static readonly Insets Edge = Insets.All(Spacing.ControlsEdge);

    public static Parts Build(RectTransform panel, bool night)
    {
        var inputGo = new GameObject("CarInput");
        var input = inputGo.AddComponent<CarInput>();

        // Where the orbit camera may be dragged (placed once the controls are laid out, away from all of them).
        var drag = Img(panel, "DragArea", Color.Clear);

        var controls = RectTransform.Create("DrivingControls", panel);
        controls.Stretch();

        // Steering: arrows or wheel, whichever the settings chose.
        var arrows = Pinned(controls, "ArrowControlls", TextAnchor.LowerLeft, Edge, FlowDirection.Horizontal, Spacing.ControlsGap);
        var left = RoundControl(arrows, "Left", Blue, new Vector2(Controls.Steer), Icons.Arrow(left: true));
        var right = RoundControl(arrows, "Right", Blue, new Vector2(Controls.Steer), Icons.Arrow(left: false));
        Press(left, () => input.Steer(true), input.SteerRelease);
        Press(right, () => input.Steer(false), input.SteerRelease);

        var wheelPanel = Pinned(controls, "SteeringWheelControll", TextAnchor.LowerLeft, Edge);
        var wheelImg = Img(wheelPanel, "Wheel", Color.White);
        wheelImg.Sprite = WheelSprite();
        // The wheel turns about its centre, its pivot.
        wheelImg.RectTransform.SizeDelta = new Vector2(Controls.Wheel);
        var sw = wheelPanel.GameObject.AddComponent<SteeringWheel>();
        sw.UI_Element = wheelImg;
        wheelPanel.GameObject.SetActive(false);

        // The pedals, the brake's side and the gas's side: the handbrake over the brake, the gear over the gas
        // (the locked gas until the belt is on).
        var pedals = Pinned(controls, "Pedals", TextAnchor.LowerRight, Edge, FlowDirection.Horizontal, Spacing.ControlsGap);
        var brakeSide = Column(pedals, "BrakeSide", Spacing.ControlsStack, TextAnchor.LowerCenter);
        // "P" alone says little to a new driver: a caption under it names it, closer to it than to the brake.
        var handSide = Column(brakeSide, "HandBrakeSide", Spacing.ControlCaption);
        var hand = RoundControl(handSide, "HandBrake", Orange, new Vector2(Controls.HandBrake), text: "P");
        ControlCaption(handSide, "HandBrakeCaption", "HANDBRAKE");
        Press(hand, () => input.HandBrake(true), () => input.HandBrake(false));
        var brake = RoundControl(brakeSide, "Brake", Red, new Vector2(Controls.Brake), text: "BRAKE");
        Press(brake, () => input.Brake(true), () => input.Brake(false));
        var gasSide = Column(pedals, "GasSide", Spacing.ControlsStack, TextAnchor.LowerCenter);
        var gear = RoundControl(gasSide, "Gear", Paper, new Vector2(Controls.Gear));
        var gas = RoundControl(gasSide, "Accelerator", Green, Controls.Pedal, text: "GAS");
        var placeholder = RoundControl(gasSide, "AcceleratorLocked", Grey, Controls.Pedal, text: "GAS");
        placeholder.Interactable = false;
        Press(gas, () => { input.Throttle(); input.startsound(); }, () => { input.ThrottleRalease(); input.stopsound(); });
        gear.OnClick.AddListener(input, nameof(CarInput.ToggleReverse));
        var gearLabel = Label(gear.RectTransform, "GearLabel", "D", FontSize.Gear, Green.Bottom, Font.InterExtraBold);
        gearLabel.RectTransform.Stretch();
        var indicator = gear.GetComponent<Image>()!;
        var shows = gear.GameObject.AddComponent<GearIndicator>();
        shows.Target = indicator;
        shows.Label = gearLabel;
        input.ReverseTarget = indicator;
        input.ReverseSprite_D = GearIndicator.Drive;
        input.ReverseSprite_R = GearIndicator.Reverse;
        indicator.Sprite = GearIndicator.Drive;

        // The left edge: the camera always, the helper with the driving controls (in a room kept for it, so
        // the camera stays put when it shows).
        var leftEdge = Pinned(panel, "LeftEdge", TextAnchor.MiddleLeft, Edge, spacing: Spacing.ControlsGap);
        var cam = RoundControl(leftEdge, "CameraButton", Paper, new Vector2(Controls.Camera), CameraSprite());
        var helperRoom = Slot(leftEdge, "HelperRoom", new Vector2(Controls.Helper));
        var helper = RoundControl(helperRoom, "HelperButton", Paper, new Vector2(Controls.Helper), text: "?");
        helper.OnClick.AddListener(input, nameof(CarInput.ToggleHelper));
        var showHelper = helperRoom.GameObject.AddComponent<ShownWith>();
        (showHelper.Source, showHelper.Target) = (controls.GameObject, helper.GameObject);

        // Engine start: start, then stop, and the flashing belt in the start button's place, the help line over them.
        var engineGo = RectTransform.Create("EngineStart", panel);
        engineGo.Stretch();
        var engine = engineGo.GameObject.AddComponent<Start_Stop_Engine_Sounds>();
        var ignition = Pinned(engineGo, "Ignition", TextAnchor.LowerCenter, Edge, spacing: Spacing.ControlsStack);
        var help = Label(ignition, "Help", "Start the engine, then fasten your seat belt", FontSize.Banner, OnColour, Font.InterExtraBold);
        help.ShadowColor = OverWorldShadow;
        var key = Slot(ignition, "Key", new Vector2(Controls.Start));
        var start = RoundControl(key, "StartEngine", Red, new Vector2(Controls.Start), text: "START\nENGINE", fontSize: FontSize.Label);
        start.RectTransform.Stretch();
        var beltImg = Img(key, "SeatBelt", Color.White);
        beltImg.Sprite = BeltSprite();
        beltImg.RectTransform.Stretch();
        var belt = beltImg.GameObject.AddComponent<Button>();
        belt.PressedScale = 0.92f;
        belt.Navigation = new Navigation(NavigationMode.None);
        belt.GameObject.AddComponent<PulseAnimator>().Enabled = false;
        belt.GetComponent<Image>()!.Enabled = false;

        // The stop button sits left of the pedals, which belong to the driving controls and show later: the
        // pedals' laid-out width keeps it clear of them.
        var pedalsFlow = pedals.GetComponent<FlowLayout>()!;
        pedalsFlow.Layout();
        var stopSide = Pinned(engineGo, "StopSide", TextAnchor.LowerRight, Edge with { Right = Spacing.ControlsEdge + pedalsFlow.ContentSize.X + Spacing.ControlsGap });
        var stopColumn = Column(stopSide, "Stop", Spacing.ControlCaption);
        var stop = RoundControl(stopColumn, "StopEngine", Slate, new Vector2(Controls.Stop), text: "STOP", fontSize: FontSize.Caption);
        stop.GameObject.SetActive(false);
        // Centred under the button, which shows once the engine runs; the caption comes and goes with it.
        var stopCaption = ControlCaption(stopColumn, "StopEngineCaption", "ENGINE OFF");
        stopCaption.GameObject.SetActive(false);
        var showCaption = stopSide.GameObject.AddComponent<ShownWith>();
        (showCaption.Source, showCaption.Target) = (stop.GameObject, stopCaption.GameObject);

        start.OnClick.AddListener(engine, nameof(Start_Stop_Engine_Sounds.OnStart_Engine));
        stop.OnClick.AddListener(engine, nameof(Start_Stop_Engine_Sounds.OnStop_Engine));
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
        gas.GameObject.SetActive(false);
        LayOut(panel);
        // The middle band of the screen between the left edge's buttons and the pedals, an edge's room from each.
        drag.RectTransform.Set(new Vector2(0f, 0.3f), new Vector2(1f, 0.82f), new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        drag.RectTransform.OffsetMin = new Vector2(leftEdge.Rect.Width, 0);
        drag.RectTransform.OffsetMax = new Vector2(-pedals.Rect.Width, 0);
        controls.GameObject.SetActive(false);
        helper.GameObject.SetActive(false);

        input.SW = sw;
        input.arrowControlls = arrows.GameObject;
        input.steeringWheelControll = wheelPanel.GameObject;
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
        var trigger = control.GameObject.AddComponent<EventTrigger>();
        trigger.AddListener(EventTriggerType.PointerDown, _ => { if (control.IsInteractable()) down(); });
        trigger.AddListener(EventTriggerType.PointerUp, _ => { if (control.IsInteractable()) up(); });
    }

    // ---- icons drawn in code ----

    private static Sprite WheelSprite() => Icons.Icon("SteeringWheel", 256, (x, y) =>
    {
        float r = MathF.Sqrt(x * x + y * y);
        float ring = MathF.Abs(r - 0.82f) - 0.12f;
        float hub = r - 0.26f;
        float spokeH = MathF.Max(MathF.Abs(y + 0.05f) - 0.08f, MathF.Abs(x) - 0.75f);
        float spokeV = MathF.Max(MathF.Abs(x) - 0.08f, y > 0f ? 1f : -y - 0.75f);
        float d = MathF.Min(MathF.Min(ring, hub), MathF.Min(spokeH, spokeV));
        float a = Icons.Edge(d);
        return a * (r > 0.95f ? 0f : 1f) + (r < 0.95f && d > 0f ? 0.18f : 0f);
    });

    private static Sprite CameraSprite() => Icons.Icon("Camera", 96, (x, y) =>
    {
        float body = MathF.Max(MathF.Abs(x) - 0.7f, MathF.Abs(y + 0.08f) - 0.45f);
        float top = MathF.Max(MathF.Abs(x + 0.1f) - 0.28f, MathF.Abs(y - 0.45f) - 0.12f);
        float lens = MathF.Abs(MathF.Sqrt(x * x + (y + 0.08f) * (y + 0.08f)) - 0.27f) - 0.07f;
        return Icons.Edge(MathF.Min(body, top)) * (lens < 0f ? 0.25f : 1f);
    });

    /// <summary>A yellow disc with a belted driver: the whole button, so hiding its image hides all of it.</summary>
    private static Sprite BeltSprite()
    {
        var tex = new Texture2D(192, 192) { Name = "SeatBelt" };
        var disc = Focus;
        var ink = Ink;
        tex.Fill((u, v) =>
        {
            float x = u * 2f - 1f, y = v * 2f - 1f;
            float r = MathF.Sqrt(x * x + y * y);
            float figure = BeltFigure(x * 1.5f, y * 1.5f + 0.05f);
            var c = Color.Lerp(disc, ink, figure);
            return new Color(c.R, c.G, c.B, Icons.Edge(r - 0.97f));
        });
        return Sprite.Create(tex);
    }

    private static float BeltFigure(float x, float y)
    {
        float head = MathF.Sqrt(x * x + (y - 0.55f) * (y - 0.55f)) - 0.2f;
        float torso = MathF.Max(MathF.Abs(x) - 0.42f, MathF.Abs(y + 0.25f) - 0.5f);
        // The strap runs from the shoulder down across the body.
        float strap = MathF.Abs((x + y * 0.9f) / 1.35f) - 0.07f;
        float person = MathF.Min(head, torso);
        float a = Icons.Edge(person);
        if (strap < 0f && torso < 0.02f) a *= 0.2f;
        return a;
    }
}

/// <summary>Shows the gear the indicator's picture stands for: "D" in green or "R" in red.</summary>
public class GearIndicator : Behaviour
{
    public static readonly Sprite Drive = Badge("GearD");
    public static readonly Sprite Reverse = Badge("GearR");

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
        if (!Target.IsAlive() || !Label.IsAlive()) return;
        bool reverse = Target.Sprite == Reverse;
        Label.Value = reverse ? "R" : "D";
        Label.Color = reverse ? Red.Bottom : Green.Bottom;
    }
}
