/// <summary>Shows the reverse-parking notice when the level starts.</summary>
public class Reverse_Park_notify : Behaviour
{
    public GameObject? reverse_object;

    protected override void Start()
    {
        if (reverse_object.IsAlive()) reverse_object.SetActive(true);
    }
}
