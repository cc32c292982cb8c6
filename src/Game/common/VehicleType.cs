/// <summary>Vehicle class of a level or screen; selects the family of preference keys it uses.</summary>
public enum VehicleType
{
    Car = 0,
    Bus = 1,
    Truck = 2,
}
