namespace Engine;

/// <summary>Placeholder: a shape that takes part in physics.</summary>
public abstract class Collider : Behaviour
{
    public bool IsTrigger { get; set; }
}
