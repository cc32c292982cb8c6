/*
 * Finds the level's cameras by tag, stores them in Cams in the order of Roles, and enables the one
 * CameraID points at. Start takes the first role at once and the rest after 0.3 seconds, then
 * Apply does the switching. NextCam moves the index on and applies it again.
 */
using System.Collections;

/// <summary>Keeps exactly one of the level's five cameras on and cycles through them with the camera button.</summary>
public class CameraManager : Behaviour
{
    private static readonly (string Tag, string Missing)[] Roles =
    [
        (Tags.MainCamera, "Please drag ManCamera prefab to scene"),
        (Tags.Camera1, "Please add dashboard camera to car"),
        (Tags.Camera2, "Please add top view camera to car"),
        (Tags.Camera3, "Please add front view camera to car"),
        (Tags.Camera4, "Please add orbit view camera to car"),
    ];

    public Camera?[] Cams = new Camera?[5];
    public int CameraID;

    protected override void Start() => StartCoroutine(StartSequence());

    private IEnumerator StartSequence()
    {
        Take(0);
        yield return new WaitForSeconds(0.3f);
        for (int i = 1; i <= 4; i++) Take(i);
        Apply();
    }

    private void Take(int index)
    {
        var go = GameObject.FindWithTag(Roles[index].Tag);
        // A tag that finds nothing logs its message and leaves the slot null, which Apply skips.
        if (!go.IsAlive()) { Debug.Log(Roles[index].Missing); return; }
        if (index < Cams.Length) Cams[index] = go.GetComponent<Camera>();
    }

    public void NextCam()
    {
        CameraID = CameraID >= Cams.Length - 1 ? 0 : CameraID + 1;
        Apply();
    }

    private void Apply()
    {
        // The chosen camera is enabled again in every pass, so it ends up on even though its own
        // pass turns it off.
        for (int i = 0; i < Cams.Length; i++)
        {
            var cam = Cams[i];
            if (cam.IsAlive()) cam.Enabled = false;
            var chosen = CameraID < Cams.Length ? Cams[CameraID] : null;
            if (chosen.IsAlive()) chosen.Enabled = true;
        }
    }
}
