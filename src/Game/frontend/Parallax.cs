/// <summary>Scrolls its image's picture sideways without end: <see cref="speed"/> picture widths a second.</summary>
public class Parallax : Behaviour
{
    public float speed = 0.5f;
    public float start;
    public Vector2 offset;
    private Image? _image;

    protected override void Awake() => _image = GetComponent<Image>();

    protected override void Update()
    {
        offset.X = start + Time.GameTime * speed;
        if (_image.IsAlive()) _image.TextureOffset = new Vector2(offset.X, 0f);
    }
}
