/// <summary>Marks where the bay arrow stands in a layout; moves the arrow there on its first frame.</summary>
public class parkingArrow : Behaviour
{
    public GameObject? arrow;

    protected override void Start()
    {
        arrow = GameObject.FindWithTag(Tags.Arrow);
        if (arrow.IsAlive()) arrow.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
    }
}
