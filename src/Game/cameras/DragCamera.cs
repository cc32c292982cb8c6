using System.Collections;

/// <summary>Switches the orbit camera's dragging on and off from the on-screen drag area.</summary>
public class DragCamera : Behaviour
{
    public CameraMove? cm;

    protected override void Start() => StartCoroutine(Find());

    private IEnumerator Find()
    {
        yield return new WaitForEndOfFrame();
        var orbit = GameObject.FindWithTag(Tags.Camera4);
        cm = orbit.IsAlive() ? orbit.GetComponent<CameraMove>() : null;
    }

    public void EnableDrag(bool value)
    {
        if (cm.IsAlive()) cm.canDrag = value;
    }
}
