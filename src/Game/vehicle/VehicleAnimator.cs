/// <summary>
/// The little state machine a vehicle's driver or cockpit animation needs: a current state reached by a
/// cross-fade and named booleans ("Gear" while a shift is under way). The gear lever, if any, leans
/// while "Gear" is set.
/// </summary>
public class VehicleAnimator : Behaviour
{
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);

    public string State { get; private set; } = "";
    public float Transition { get; private set; }
    /// <summary>Optional part that leans forward during a gear change.</summary>
    public Transform? gearLever;
    public float leverAngle = 18f;

    public void CrossFade(string state, float normalizedTransition)
    {
        State = state;
        Transition = normalizedTransition;
    }

    public void SetBool(string name, bool value) => _bools[name] = value;

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    protected override void Update()
    {
        if (gearLever.IsAlive()) gearLever.LocalRotation = Quat.Euler(GetBool("Gear") ? leverAngle : 0f, 0f, 0f);
    }
}
