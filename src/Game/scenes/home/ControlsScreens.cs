/*
 * Lays out the key-binding panel of the home scene and wires it to a ControlsScreen component,
 * which handles the clicks. Controls adds that component first, then fills its label fields while
 * building the table, the two steering scales and the bottom row, so the component can rewrite the
 * texts later. Registration with the screen stack comes last, as it needs the finished panel and
 * its first slot button. ScaleControl builds one steering scale and returns its value label.
 */
using static Game.Scenes.Theme;
using static Game.Scenes.UiKit;

namespace Game.Scenes;

/// <summary>The controls screen, opened from the settings: a grid of the driving actions' keys, the two steering scales and a reset.</summary>
internal static class ControlsScreens
{
    /// <summary>
    /// The width also sizes the heads over the key columns, so changing it here keeps heads and
    /// buttons aligned.
    /// </summary>
    private static readonly Vector2 SlotButton = new(250, 46);
    /// <summary>
    /// Shared by the ACTION head and each action's name cell. The four heads take 380 + 3 × 250 =
    /// 1130 units before gaps, within the panel's 1400.
    /// </summary>
    private const float ActionColumn = 380;

    public static void Controls(HomeContext c)
    {
        var p = TitledPanel(c.Root, "ControlsPanel", "CONTROLS", Blue, width: 1400);
        var screen = p.Root.GameObject.AddComponent<ControlsScreen>();
        screen.Screens = c.Screens;

        // One row per action, each cell a fixed width, so the columns line up whatever the names' lengths.
        var table = Column(p.Card, "Bindings", 4, TextAnchor.UpperLeft);
        var heads = Row(table, "Heads", Spacing.Near);
        // The three heads after ACTION stand over the slot buttons in slot order, so a change to
        // DrivingBindings.Slots or to the gamepad slot's position needs a matching change here.
        foreach (var head in new[] { "ACTION", "KEY", "OTHER KEY", "GAMEPAD" })
        {
            var cell = Slot(heads, head, new Vector2(head == "ACTION" ? ActionColumn : SlotButton.X, 40));
            Label(cell, "Head", head, FontSize.Label - 10, Muted, Font.InterBold, head == "ACTION" ? TextAnchor.MiddleLeft : TextAnchor.MiddleCenter).RectTransform.Stretch();
        }
        Button? first = null;
        foreach (var a in DrivingBindings.Actions)
        {
            var line = Row(table, a.ToString(), Spacing.Near);
            var cell = Slot(line, "Action", new Vector2(ActionColumn, SlotButton.Y));
            Label(cell, "Action", DrivingBindings.ActionName(a), FontSize.Label - 6, Ink, Font.InterBold, TextAnchor.MiddleLeft).RectTransform.Stretch();
            for (int s = 0; s < DrivingBindings.Slots; s++)
            {
                // Named "<Action><slot>" so walk-throughs can click a slot by name.
                var b = ChunkyButton(line, a.ToString() + s.ToString(System.Globalization.CultureInfo.InvariantCulture), "", s == DrivingBindings.PadSlot ? Purple : Grey,
                    SlotButton, FontSize.Label - 6, Radius.SmallButton);
                // The button's own caption is left empty and this separate label carries the
                // binding's text, so the screen can change it through SlotLabels.
                var label = Label(b.RectTransform, "Label", "", FontSize.Label - 6, s == DrivingBindings.PadSlot ? OnColour : Ink, Font.InterExtraBold);
                label.RectTransform.Stretch();
                label.RectTransform.AnchoredPosition = new Vector2(0, 3);
                // The action's enum value is the row index, so it must stay within the first
                // dimension of SlotLabels.
                screen.SlotLabels[(int)a, s] = label;
                // The for loop has a single s shared by all its lambdas; without this copy, each
                // click would pass the value s ends on, DrivingBindings.Slots, which is no slot.
                var (action, slot) = (a, s);
                b.OnClick.AddListener(() => screen.Capture(action, slot));
                // Only the first slot of the first action is kept, for the registration below;
                // with no actions it stays null.
                first ??= b;
            }
        }

        var scales = Row(p.Card, "Steering", Spacing.Near, padding: new Insets(0, Spacing.Near, 0, 0));
        screen.SensitivityValue = ScaleControl(scales, "Sensitivity", "STICK SENSITIVITY", screen.SensitivityDown, screen.SensitivityUp);
        screen.SteerSpeedValue = ScaleControl(scales, "SteerSpeed", "KEY STEERING SPEED", screen.SteerSpeedDown, screen.SteerSpeedUp);

        var bottom = Row(p.Card, "Bottom", Spacing.Gap);
        ChunkyButton(bottom, "Reset", "STANDARD KEYS", Orange, new Vector2(280, 64), FontSize.Label - 8, Radius.SmallButton).OnClick.AddListener(screen, nameof(ControlsScreen.ResetDefaults));
        screen.Message = Label(bottom, "Message", "", FontSize.Body - 6, Blue.Bottom, Font.InterSemiBold, TextAnchor.MiddleLeft);
        // The fixed width keeps the row steady as the message changes: 280 for the button and 920
        // here make 1200 before the gap.
        screen.Message.RectTransform.SizeDelta = new Vector2(920, 64);
        Hint(p.Card, "Esc  go back, or cancel a key being set");

        var registered = c.Screens.Register(ScreenNames.Controls, p.Root.GameObject, first);
        // Back first cancels a capture: the screen takes the key itself.
        registered.OwnBackKey = true;
        // The panel is passed as the argument, so the Back button acts on this screen through the
        // home controller.
        p.Back.OnClick.AddListener(c.Home, nameof(MainUtility.SetFalse), p.Root.GameObject);
    }

    /// <summary>
    /// Takes the step actions as delegates, so the same layout serves both scales; the caller must
    /// store the returned label for the screen to update it.
    /// </summary>
    private static Text ScaleControl(RectTransform parent, string name, string caption, Action down, Action up)
    {
        var row = Img(parent, name, Well, Radius.Well);
        row.RectTransform.SizeDelta = new Vector2(600, 72);
        row.RaycastTarget = false;
        Flow(row.RectTransform, FlowDirection.Horizontal, Spacing.Icon, TextAnchor.MiddleLeft, new Insets(Left: 22, Top: 0, Right: 10, Bottom: 0));
        // The caption takes the spare width and pushes the buttons to the right: 600 less 32 of
        // insets and 210 of fixed cells leaves 358, less the gaps.
        Label(row.RectTransform, "Label", caption, FontSize.Label - 10, Ink, Font.InterBold, TextAnchor.MiddleLeft).GameObject.AddComponent<LayoutElement>().Flexible = 1;
        var minus = ChunkyButton(row.RectTransform, name + "Down", "-", Blue, new Vector2(60), FontSize.Button, radius: 30);
        // A fixed cell holds the number, so the plus and minus buttons stay put when its text
        // changes length.
        var slot = Slot(row.RectTransform, "Value", new Vector2(90, 60));
        var value = Label(slot, "Value", "1.00×", FontSize.Label - 6, Ink, Font.InterExtraBold);
        value.RectTransform.Stretch();
        var plus = ChunkyButton(row.RectTransform, name + "Up", "+", Blue, new Vector2(60), FontSize.Button, radius: 30);
        minus.OnClick.AddListener(down);
        plus.OnClick.AddListener(up);
        return value;
    }
}
