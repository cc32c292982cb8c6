/// <summary>The on-screen steering wheel: a drag around its centre turns it; let go, it springs back.</summary>
public class SteeringWheel : Behaviour
{
    public Graphic? UI_Element;
    public RectTransform? rectT;
    public Vector2 centerPoint;
    public float maximumSteeringAngle = 200f;
    public float wheelReleasedSpeed = 200f;
    /// <summary>
    /// Degrees from centre, positive clockwise; DragEvent keeps it within plus or minus
    /// maximumSteeringAngle.
    /// </summary>
    public float wheelAngle;
    public float wheelPrevAngle;
    public bool wheelBeingHeld;

    protected override void Start()
    {
        if (!UI_Element.IsAlive()) return;
        rectT = UI_Element.RectTransform;
        var events = UI_Element.GetComponent<EventTrigger>();
        if (!events.IsAlive()) events = UI_Element.GameObject.AddComponent<EventTrigger>();
        events.AddListener(EventTriggerType.PointerDown, e => PressEvent(e));
        events.AddListener(EventTriggerType.Drag, e => DragEvent(e));
        events.AddListener(EventTriggerType.PointerUp, e => ReleaseEvent(e));

        // Overlay canvases: world corners are screen pixels already.
        var corners = rectT.GetWorldCorners();
        var b = corners[0];
        var t = corners[2];
        float w = t.X - b.X, h = t.Y - b.Y;
        // Corners 0 and 2 are diagonally opposite, so (100, 50) and (300, 250) give (200, 150).
        centerPoint = new Vector2(b.X + w / 2f, t.Y - h / 2f);
    }

    public float GetClampedValue() => wheelAngle / maximumSteeringAngle;

    public float GetAngle() => wheelAngle;

    /// <summary>
    /// The angle from straight up is unsigned, 0 to 180 degrees on either side, so DragEvent has to
    /// check the side itself.
    /// </summary>
    private float PointerAngle(Vector2 p)
    {
        var d = p - centerPoint;
        var up = new Vector2(0f, 1f);
        float denom = MathF.Sqrt(up.LengthSquared() * d.LengthSquared());
        // A pointer on the centre has no direction; returning 0 avoids dividing by zero.
        if (denom < 1e-15f) return 0f;
        // Rounding can push the quotient just past 1, where Acos would return NaN.
        float cos = Math.Clamp(Vector2.Dot(up, d) / denom, -1f, 1f);
        return MathF.Acos(cos) * Mathf.Rad2Deg;
    }

    private static Vector2 PositionOf(BaseEventData e) => e is PointerEventData p ? p.Position : Vector2.Zero;

    public void PressEvent(BaseEventData eventData)
    {
        wheelBeingHeld = true;
        // Starting from the touch angle makes the first drag add only its own movement, not a
        // jump.
        wheelPrevAngle = PointerAngle(PositionOf(eventData));
    }

    public void DragEvent(BaseEventData eventData)
    {
        var p = PositionOf(eventData);
        float angle = PointerAngle(p);
        // Close to the centre a tiny movement swings the angle widely, so it is not applied, yet
        // wheelPrevAngle still follows.
        if (Vector2.Distance(p, centerPoint) > 20f)
        {
            // Turning clockwise raises the angle on the right and lowers it on the left: 30 to 50
            // right and 50 to 30 left both add 20.
            if (p.X > centerPoint.X) wheelAngle += angle - wheelPrevAngle;
            else wheelAngle -= angle - wheelPrevAngle;
        }
        wheelAngle = Mathf.Clamp(wheelAngle, -maximumSteeringAngle, maximumSteeringAngle);
        wheelPrevAngle = angle;
    }

    public void ReleaseEvent(BaseEventData eventData)
    {
        DragEvent(eventData);
        wheelBeingHeld = false;
    }

    protected override void Update()
    {
        if (!wheelBeingHeld && wheelAngle != 0f)
        {
            float d = wheelReleasedSpeed * Time.DeltaTime;
            // A step larger than what remains lands on zero instead of overshooting: at 200
            // degrees per second a 0.02 s frame takes 4 degrees, so 3 becomes 0.
            if (MathF.Abs(d) > MathF.Abs(wheelAngle)) wheelAngle = 0f;
            else if (wheelAngle > 0f) wheelAngle -= d;
            else wheelAngle += d;
        }
        if (UI_Element.IsAlive()) UI_Element.Transform.LocalRotation = Quat.Euler(0f, 0f, -wheelAngle);
    }
}
