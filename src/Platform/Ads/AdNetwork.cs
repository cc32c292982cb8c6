namespace Platform.Ads;

/// <summary>
/// The ad networks the package can reach. The member name is what analytics record for an advert of that
/// network; <see cref="None"/> is the no-op client's.
/// </summary>
public enum AdNetwork
{
    None = -1,
    NetworkA = 0,
    NetworkB = 1,
    NetworkC = 2,
}

/// <summary>A named place in the game where adverts show. Equal names are the same placement.</summary>
public sealed class AdPlacement : IEquatable<AdPlacement>
{
    /// <summary>The name of the package's default placement (not the placement named "Default").</summary>
    public const string DefaultName = "Main";

    public string Name { get; }

    private AdPlacement(string name) { Name = name; }

    /// <summary>The placement every delegate uses unless told otherwise.</summary>
    public static AdPlacement Default { get; } = new(DefaultName);

    /// <summary>The placement called <paramref name="name"/>; an empty name is the default placement.</summary>
    public static AdPlacement PlacementWithName(string? name) =>
        string.IsNullOrEmpty(name) || name == DefaultName ? Default : new AdPlacement(name);

    public bool Equals(AdPlacement? other) => other is not null && string.Equals(Name, other.Name, StringComparison.Ordinal);
    public override bool Equals(object? obj) => Equals(obj as AdPlacement);
    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(Name);
    public override string ToString() => Name;
}
