/*
 * Two independent press counters share this object. Update opens a short window on a Fire1 press
 * made while the pointer is over the object, and OnPointerDown logs a press that lands inside it.
 * The switch, ddo, has to be called from elsewhere and keeps its own count, which a coroutine
 * clears.
 */
using System.Collections;

/// <summary>
/// Tells a single from a double press on its object, and a hidden developer switch: <see cref="ddo"/> counts
/// presses and from the second within 5 s turns <see cref="startbtn"/> green.
/// </summary>
public class FocusOnMeScript : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler
{
    public float timerForDoubleClick;
    public float delay = 0.3f;
    public bool isDoubleClick;
    public int click;
    public GameObject? startbtn;
    private bool _pointerOver;

    public void OnPointerEnter(PointerEventData e) => _pointerOver = true;
    public void OnPointerExit(PointerEventData e) => _pointerOver = false;

    public void OnPointerDown(PointerEventData e)
    {
        if (isDoubleClick && timerForDoubleClick < delay) Debug.Log("ISWORKING!!!!");
    }

    protected override void Update()
    {
        if (_pointerOver && Input.GetButtonDown("Fire1") && !isDoubleClick)
        {
            Debug.Log("Mouse clicked once");
            isDoubleClick = true;
            timerForDoubleClick = 0f;
            // Leaves before the timer runs, so the opening frame's own delta is not counted
            // against the window.
            return;
        }
        if (!isDoubleClick) return;
        timerForDoubleClick += Time.DeltaTime;
        if (timerForDoubleClick >= delay)
        {
            isDoubleClick = false;
            timerForDoubleClick = 0f;
        }
    }

    public void ddo()
    {
        click++;
        // Each press starts its own timer and none is cancelled: after presses at 0 s and 4 s the
        // count returns to 0 at 5 s, and is zeroed again at 9 s.
        StartCoroutine(ResetClicks());
        if (click < 2) return;
        if (startbtn.IsAlive() && startbtn.GetComponent<Image>() is { } image) image.Color = new Color(0f, 1f, 0f);
        Debug.Log("changed!");
    }

    private IEnumerator ResetClicks()
    {
        yield return new WaitForSeconds(5f);
        click = 0;
    }
}
