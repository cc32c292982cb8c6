namespace Engine;

/// <summary>Placeholder: a contact report.</summary>
public sealed class Collision
{
}
