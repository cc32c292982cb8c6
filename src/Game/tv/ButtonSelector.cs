/// <summary>A marker rectangle that folds away (scale 0) instead of hiding when it is switched off.</summary>
public class ButtonSelector : Behaviour
{
    private RectTransform? _rect;

    protected override void Start() => _rect = Transform as RectTransform;

    protected override void OnDisable()
    {
        Debug.Log("Disabling Button Selector");
        GameObject.SetActive(true);
        if (_rect.IsAlive()) _rect.LocalScale = Vector3.Zero;
    }
}
