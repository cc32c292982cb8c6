/// <summary>Leaves a mark behind a wheel while it slides sideways, with hysteresis between two slip thresholds.</summary>
public class SkidMarks : Behaviour
{
    public WheelCollider? CorrespondingCollider;
    public Template? skidMarkPrefab;
    public float onSlip = 0.07f;
    public float offSlip = 0.01f;
    public bool debug;
    public bool skiding;
    public GameObject? skid;
    public GameObject? road;
    public Template? roadFX;

    protected override void Update()
    {
        if (CorrespondingCollider == null) return;
        CorrespondingCollider.GetGroundHit(out var hit);
        if (debug) Debug.Log(hit.SidewaysSlip);
        float slip = MathF.Abs(hit.SidewaysSlip);
        var wheel = CorrespondingCollider.Transform;
        if (slip > onSlip)
        {
            if (!skiding)
            {
                if (skidMarkPrefab != null)
                {
                    skid = Instantiate(skidMarkPrefab, wheel.Position, wheel.Rotation, wheel);
                    skid.Name = "skid";
                    skid.GetComponent<SkidTrail>()?.Follow(CorrespondingCollider);
                }
                if (hit.Collider != null && hit.Collider.CompareTag(Tags.Road) && roadFX != null)
                    road = Instantiate(roadFX, wheel.Position, wheel.Rotation, wheel);
                skiding = true;
            }
            else
            {
                if (skid.IsAlive())
                {
                    skid!.Transform.SetParent(null);
                    skid.Transform.Position = wheel.Position;
                }
                if (road.IsAlive())
                {
                    road!.Transform.SetParent(null);
                    road.Transform.Position = wheel.Position;
                }
            }
        }
        else if (slip <= offSlip && skiding)
        {
            skiding = false;
        }
    }
}

/// <summary>
/// The drawn part of a skid mark: a dark strip laid on the ground under its wheel each time the mark object
/// has moved on by a few centimetres. It fades away after a while.
/// </summary>
public class SkidTrail : Behaviour
{
    private const int MaxSegments = 240;
    private const float Spacing = 0.15f;
    public float width = 0.22f;
    public float lifetime = 25f;

    private WheelCollider? _wheel;
    private readonly List<Vector3> _points = new();
    private Vector3 _lastPosition;
    private Mesh? _mesh;
    private float _age;

    public int PointCount => _points.Count;

    public void Follow(WheelCollider wheel)
    {
        _wheel = wheel;
        _lastPosition = Transform.Position;
        if (wheel.GetGroundHit(out var hit)) _points.Add(hit.Point);
    }

    protected override void LateUpdate()
    {
        _age += Time.DeltaTime;
        if (_age > lifetime) { Destroy(GameObject); return; }
        if (_wheel == null || _points.Count >= MaxSegments + 1) return;
        var p = Transform.Position;
        if (Vector3.DistanceSquared(p, _lastPosition) < Spacing * Spacing) return;
        _lastPosition = p;
        if (!_wheel.GetGroundHit(out var hit)) return;
        _points.Add(hit.Point);
        Rebuild();
    }

    private void Rebuild()
    {
        if (_points.Count < 2) return;
        if (_mesh == null)
        {
            _mesh = new Mesh("SkidMark");
            var strip = new GameObject("SkidStrip");
            strip.AddComponent<MeshFilter>().SharedMesh = _mesh;
            var r = strip.AddComponent<MeshRenderer>();
            r.SharedMaterial = VehicleMaterials.SkidMark;
            r.CastShadows = false;
            strip.Transform.SetParent(Transform, true);
        }
        int n = _points.Count;
        var verts = new Vector3[n * 2];
        var normals = new Vector3[n * 2];
        var colors = new Color[n * 2];
        var tris = new int[(n - 1) * 6];
        for (int i = 0; i < n; i++)
        {
            var dir = i + 1 < n ? _points[i + 1] - _points[i] : _points[i] - _points[i - 1];
            var side = Mathf.SafeNormalize(Vector3.Cross(Vector3.UnitY, dir)) * (width / 2f);
            var lift = new Vector3(0f, 0.012f, 0f);
            verts[2 * i] = _points[i] - side + lift;
            verts[2 * i + 1] = _points[i] + side + lift;
            normals[2 * i] = normals[2 * i + 1] = Vector3.UnitY;
            colors[2 * i] = colors[2 * i + 1] = Color.White;
        }
        for (int i = 0; i < n - 1; i++)
        {
            int a = 2 * i;
            tris[6 * i] = a; tris[6 * i + 1] = a + 1; tris[6 * i + 2] = a + 2;
            tris[6 * i + 3] = a + 1; tris[6 * i + 4] = a + 3; tris[6 * i + 5] = a + 2;
        }
        // The strip's vertices are in world space; its object sits at the origin.
        var stripT = Transform.GetChild(0);
        stripT.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        stripT.LocalScale = Vector3.One;
        _mesh.Clear();
        _mesh.Vertices = verts;
        _mesh.Normals = normals;
        _mesh.Colors = colors;
        _mesh.Triangles = tris;
        _mesh.RecalculateBounds();
    }
}
