using System.Collections;

/// <summary>
/// The garage camera: glides between preset viewpoints (the whole vehicle, a wheel close-up for the rims,
/// the rear for the plate) while it keeps looking at the vehicle; N moves on to the next viewpoint.
/// </summary>
public class GarageCamera : Behaviour
{
    public Transform? target;
    public Vector3[] camPosition = [];
    public float cameraMoveSpeed = 1f;
    public int targetPosition;

    protected override void Update()
    {
        if (target.IsAlive()) Transform.LookAt(target.Position);
        if (Input.GetKeyDown(KeyCode.N)) NextTarget();
    }

    public void NextTarget()
    {
        targetPosition = targetPosition >= camPosition.Length - 1 ? 0 : targetPosition + 1;
        GlideTo(targetPosition);
    }

    public void DeActivateTarget()
    {
        if (targetPosition != 1) return;
        targetPosition = 0;
        GlideTo(0);
    }

    /// <summary>Glides to viewpoint <paramref name="number"/>; a number outside the viewpoints glides back to the current one.</summary>
    public void GoTarget(int number)
    {
        if (number >= 0 && number < camPosition.Length) targetPosition = number;
        GlideTo(targetPosition);
    }

    public void SetTarget(Transform? node) => target = node;

    private void GlideTo(int index)
    {
        if (index >= 0 && index < camPosition.Length) StartCoroutine(Glide(camPosition[index]));
    }

    // Runs to its end even when a newer glide starts: both write the position every frame, the newer last.
    private IEnumerator Glide(Vector3 end)
    {
        var start = Transform.Position;
        float t = 0f;
        while (true)
        {
            t += Time.DeltaTime * cameraMoveSpeed;
            Transform.Position = Vector3.Lerp(start, end, Mathf.Clamp01(t));
            if (t >= 1f) yield break;
            yield return null;
        }
    }
}
