/// <summary>The player's vehicle as the level screens see it: the object tagged "Player".</summary>
public static class PlayerVehicle
{
    public static GameObject? Find() => GameObject.FindWithTag(Tags.Player);

    /// <summary>Makes the vehicle's body kinematic, so the simulation no longer moves it.</summary>
    public static void Freeze() => SetKinematic(true);

    /// <summary>Hands the vehicle back to the simulation.</summary>
    public static void Release() => SetKinematic(false);

    private static void SetKinematic(bool value)
    {
        var vehicle = Find();
        if (vehicle.IsAlive() && vehicle.GetComponent<Rigidbody>() is { } body) body.IsKinematic = value;
    }
}
