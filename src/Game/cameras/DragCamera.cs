using System.Collections;

/// <summary>Switches the orbit camera's dragging on and off from the on-screen drag area.</summary>
public class DragCamera : Behaviour
{
    public CameraMove? cm;

    protected override void Start() => StartCoroutine(Find());

    private IEnumerator Find()
    {
        yield return new WaitForEndOfFrame();
        cm = GameObject.FindWithTag(Tags.Camera4)?.GetComponent<CameraMove>();
    }

    public void EnableDrag(bool value)
    {
        if (cm != null) cm.canDrag = value;
    }
}
