/*
 * Implements an on/off control and the group that makes several of them exclusive. Every change of
 * state ends in Set, which stores the value, tells the group, updates the check mark and then
 * fires the event. The group answers by switching its other toggles off through their IsOn
 * property, so their listeners run before those of the toggle just switched on.
 */
namespace Engine;

public enum ToggleTransition { None, Fade }

/// <summary>An on/off switch: a click or submit flips it; <see cref="Graphic"/> (the check mark) shows while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    public UiEvent<bool> OnValueChanged { get; } = new();
    public Graphic? Graphic { get; set; }
    public ToggleTransition ToggleTransition { get; set; } = ToggleTransition.Fade;

    public bool IsOn { get => _isOn; set => Set(value, notify: true); }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
            // A toggle that joins while on wins: the others in the new group go off.
            if (_isOn) _group?.NotifyOn(this);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    protected internal override void OnEnable()
    {
        base.OnEnable();
        ShowGraphic(instant: true);
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        // Stored before the group is told, so listeners of the toggles going off already read the
        // new state here.
        _isOn = value;
        if (value) _group?.NotifyOn(this);
        ShowGraphic(instant: ToggleTransition == ToggleTransition.None);
        if (notify) OnValueChanged.Invoke(value);
    }

    private void ShowGraphic(bool instant)
    {
        if (Graphic == null) return;
        float a = _isOn ? 1f : 0f;
        // The running fade is dropped first, or its next update would overwrite this alpha.
        if (instant || !IsActiveAndEnabled) { Runtime.Current.Ui.Fades.CancelAlpha(Graphic); Graphic.Alpha = a; }
        else Runtime.Current.Ui.Fades.StartAlpha(Graphic, a, 0.1f);
    }

    private void Flip()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        // A click or submit can't turn off the group's active toggle, but code setting IsOn still
        // can.
        if (_isOn && _group is { AllowSwitchOff: false }) return;
        IsOn = !_isOn;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button == PointerButton.Left) Flip();
    }

    public void OnSubmit(BaseEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        FlashPressed();
        Flip();
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> _toggles = new();
    public bool AllowSwitchOff { get; set; }
    public IReadOnlyList<Toggle> Toggles => _toggles;

    internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal void NotifyOn(Toggle on)
    {
        // Walks a copy, because a listener run by the change may move toggles between groups.
        foreach (var t in _toggles.ToArray())
            if (t != on && t.IsOn) t.IsOn = false;
    }

    public bool AnyTogglesOn() => _toggles.Exists(t => t.IsOn);
    public void SetAllTogglesOff() { foreach (var t in _toggles.ToArray()) t.IsOn = false; }
}
