/*
 * Start launches a coroutine that looks up the target once after a short wait, and Update then
 * turns the arrow every frame until the target is in range.
 */
using System.Collections;

/// <summary>The guide arrow: points at the bay's target point and hides for good once it comes within <see cref="DistanceToHide"/>.</summary>
public class Helper : Behaviour
{
    private GameObject? Target;
    public float DistanceToHide;
    private bool Started;

    protected override void Start() => StartCoroutine(Begin());

    private IEnumerator Begin()
    {
        if (SceneManager.GetActiveScene().Name == SceneNames.MainMenu) Destroy(GameObject);
        yield return new WaitForSeconds(0.02f);
        Started = true;
        Target = GameObject.FindWithTag(Tags.ParkPlace);
    }

    protected override void Update()
    {
        if (!Started) return;
        var e = Transform.EulerAngles;
        // LookAt below replaces this whole rotation, so the levelling to yaw shows only while
        // there is no target or it is within range.
        Transform.EulerAngles = new Vector3(0, e.Y, 0);
        if (!Target.IsAlive()) return;
        if (Vector3.Distance(Transform.Position, Target.Transform.Position) <= DistanceToHide)
        {
            var r = GetComponentInChildren<MeshRenderer>();
            if (r.IsAlive()) r.Enabled = false;
        }
        else Transform.LookAt(Target.Transform.Position);
    }
}
