/// <summary>Turns around a jig while E or Q is held.</summary>
public class CameraOrbit : Behaviour
{
    public Transform? cameraJig;
    public float rotateSpeed;

    protected override void LateUpdate()
    {
        if (!cameraJig.IsAlive()) return;
        if (Input.GetKey(KeyCode.E)) Transform.RotateAround(cameraJig.Position, Vector3.UnitY, rotateSpeed * Time.DeltaTime);
        if (Input.GetKey(KeyCode.Q)) Transform.RotateAround(cameraJig.Position, -Vector3.UnitY, rotateSpeed * Time.DeltaTime);
    }
}
