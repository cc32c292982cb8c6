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
        if (!CorrespondingCollider.IsAlive()) return;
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
                    var trail = skid.GetComponent<SkidTrail>();
                    if (trail.IsAlive()) trail.Follow(CorrespondingCollider);
                }
                if (hit.Collider.IsAlive() && hit.Collider.CompareTag(Tags.Road) && roadFX != null)
                    road = Instantiate(roadFX, wheel.Position, wheel.Rotation, wheel);
                skiding = true;
            }
            else
            {
                if (skid.IsAlive())
                {
                    skid.Transform.SetParent(null);
                    skid.Transform.Position = wheel.Position;
                }
                if (road.IsAlive())
                {
                    road.Transform.SetParent(null);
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
/// A wheel's supply of skid marks, behind its skid-mark template: a wheel keeps at most <see cref="Budget"/>
/// marks, built with the vehicle, and a new skid takes a faded one or else the oldest. Marks come and go all
/// the time at parking pace, so they are reused rather than built and thrown away.
/// </summary>
public sealed class SkidMarkSupply
{
    public const int Budget = 8;
    private readonly SkidTrail[] _marks = new SkidTrail[Budget];
    private int _oldest;

    public Template Template { get; }

    /// <summary>Builds the marks now, hidden, so driving never builds one.</summary>
    public SkidMarkSupply(float width)
    {
        Template = new Template("SkidMark", Next);
        for (int i = 0; i < Budget; i++)
        {
            var go = new GameObject("skid");
            var trail = go.AddComponent<SkidTrail>();
            trail.width = width;
            trail.Prepare();
            go.SetActive(false);
            _marks[i] = trail;
        }
    }

    private GameObject Next()
    {
        for (int i = 0; i < Budget; i++)
        {
            var m = _marks[i];
            if (m.IsAlive() && !m.GameObject.ActiveSelf) return Take(i);
        }
        int oldest = _oldest;
        _oldest = (_oldest + 1) % Budget;
        return Take(oldest);
    }

    private GameObject Take(int i)
    {
        var m = _marks[i];
        if (!m.IsAlive())
        {
            // Only if something else destroyed it.
            float width = m.width;
            m = new GameObject("skid").AddComponent<SkidTrail>();
            m.width = width;
            _marks[i] = m;
        }
        m.Restart();
        m.GameObject.SetActive(true);
        return m.GameObject;
    }
}

/// <summary>
/// The drawn part of a skid mark: a dark strip laid on the ground under its wheel each time the mark object
/// has moved on by a few centimetres. It fades away after a while.
/// </summary>
public class SkidTrail : Behaviour
{
    private const int MaxPoints = 241;
    private const float Spacing = 0.15f;
    private static readonly Vector3 Lift = new(0f, 0.012f, 0f);
    // Every strip has the same normals, colours and triangles, so they share them; only positions are a strip's own.
    private static readonly Vector3[] SharedNormals = Filled(2 * MaxPoints, Vector3.UnitY);
    private static readonly Color[] SharedColors = Filled(2 * MaxPoints, Color.White);
    private static readonly int[] SharedTriangles = StripTriangles();

    public float width = 0.22f;
    public float lifetime = 25f;

    private WheelCollider? _wheel;
    private readonly Vector3[] _points = new Vector3[MaxPoints];
    private int _count;
    private Vector3 _lastPosition;
    private Vector3[]? _vertices;
    private Mesh? _mesh;
    private MeshRenderer? _strip;
    private float _age;

    public int PointCount => _count;

    /// <summary>Starts the mark afresh (a reused mark forgets its old strip).</summary>
    public void Restart()
    {
        _wheel = null;
        _count = 0;
        _age = 0f;
        if (_strip.IsAlive()) _strip.Enabled = false;
    }

    public void Follow(WheelCollider wheel)
    {
        _wheel = wheel;
        _lastPosition = Transform.Position;
        if (wheel.GetGroundHit(out var hit)) _points[_count++] = hit.Point;
    }

    protected override void LateUpdate()
    {
        _age += Time.DeltaTime;
        // A faded mark waits, hidden, for its wheel's next skid.
        if (_age > lifetime) { GameObject.SetActive(false); return; }
        if (!_wheel.IsAlive() || _count >= MaxPoints) return;
        var p = Transform.Position;
        if (Vector3.DistanceSquared(p, _lastPosition) < Spacing * Spacing) return;
        _lastPosition = p;
        if (!_wheel.GetGroundHit(out var hit)) return;
        _points[_count++] = hit.Point;
        Rebuild();
    }

    /// <summary>Builds the strip, hidden: its object, mesh and buffers for the longest mark.</summary>
    public void Prepare()
    {
        if (_mesh != null) return;
        _vertices = new Vector3[2 * MaxPoints];
        _mesh = new Mesh("SkidMark")
        {
            Vertices = _vertices,
            Normals = SharedNormals,
            Colors = SharedColors,
            Triangles = SharedTriangles,
        };
        var strip = new GameObject("SkidStrip");
        strip.AddComponent<MeshFilter>().SharedMesh = _mesh;
        _strip = strip.AddComponent<MeshRenderer>();
        _strip.SharedMaterial = VehicleMaterials.SkidMark;
        _strip.CastShadows = false;
        _strip.Enabled = false;
        strip.Transform.SetParent(Transform, true);
    }

    private void Rebuild()
    {
        int n = _count;
        if (n < 2) return;
        if (_mesh == null) Prepare();
        var verts = _vertices!;
        // The last two points' sides change with the new point; the unused tail repeats the last pair, so its
        // quads have no area and the index list never changes.
        int from = n == 2 ? 0 : n - 2;
        for (int i = from; i < n; i++)
        {
            var dir = i + 1 < n ? _points[i + 1] - _points[i] : _points[i] - _points[i - 1];
            var side = Mathf.SafeNormalize(Vector3.Cross(Vector3.UnitY, dir)) * (width / 2f);
            verts[2 * i] = _points[i] - side + Lift;
            verts[2 * i + 1] = _points[i] + side + Lift;
        }
        for (int i = n; i < MaxPoints; i++)
        {
            verts[2 * i] = verts[2 * n - 2];
            verts[2 * i + 1] = verts[2 * n - 1];
        }
        // The strip's vertices are in world space; its object sits at the origin.
        var stripT = _strip!.Transform;
        stripT.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        stripT.LocalScale = Vector3.One;
        _mesh!.RecalculateBounds();
        _strip.Enabled = true;
    }

    private static T[] Filled<T>(int n, T value)
    {
        var a = new T[n];
        Array.Fill(a, value);
        return a;
    }

    private static int[] StripTriangles()
    {
        var tris = new int[(MaxPoints - 1) * 6];
        for (int i = 0; i < MaxPoints - 1; i++)
        {
            int a = 2 * i;
            tris[6 * i] = a; tris[6 * i + 1] = a + 1; tris[6 * i + 2] = a + 2;
            tris[6 * i + 3] = a + 1; tris[6 * i + 4] = a + 3; tris[6 * i + 5] = a + 2;
        }
        return tris;
    }
}
