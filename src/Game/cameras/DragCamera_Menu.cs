using System.Collections;

/// <summary>Switches the menu orbit camera's dragging on and off from the menu's drag area.</summary>
public class DragCamera_Menu : Behaviour
{
    public CameraMove_Menu? cm;

    protected override void Start() => StartCoroutine(Find());

    private IEnumerator Find()
    {
        yield return new WaitForEndOfFrame();
        Lookup();
    }

    // The camera may be replaced while the menu is open; the switch follows whichever one is main.
    protected override void FixedUpdate() => Lookup();

    private void Lookup()
    {
        var main = GameObject.FindWithTag(Tags.MainCamera);
        cm = main.IsAlive() ? main.GetComponent<CameraMove_Menu>() : null;
    }

    public void EnableDrag(bool value)
    {
        if (cm.IsAlive()) cm.canDrag = value;
    }

    public void voke()
    {
        if (cm.IsAlive()) cm.canDrag = false;
    }
}
