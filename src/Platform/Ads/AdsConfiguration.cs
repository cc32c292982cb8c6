namespace Platform.Ads;

/// <summary>How one network behaves on the desktop: whether the build has it, how long a fetch takes, how often it fills.</summary>
public sealed class AdNetworkSettings
{
    /// <summary>Whether the build contains this network's SDK.</summary>
    public bool Present { get; init; } = true;

    /// <summary>Seconds from a load request until the advert is there (or the fetch has come back empty).</summary>
    public double LoadSeconds { get; init; } = 1.5;

    /// <summary>Share of fetches that bring an advert, 0 to 1; decided per fetch by a seeded sequence, so runs repeat.</summary>
    public double FillRate { get; init; } = 1.0;

    /// <summary>Seed of the fill sequence.</summary>
    public int FillSeed { get; init; } = 1;

    /// <summary>How long one of its adverts plays, in seconds.</summary>
    public double AdSeconds { get; init; } = 10;
}

/// <summary>
/// The package's configuration: which networks the build contains and how they behave, and the clock their
/// fetches run on. Set it before the ad manager starts (<see cref="Advertising.Configure"/>).
/// </summary>
public sealed class AdsConfiguration
{
    public AdNetworkSettings NetworkA { get; init; } = new() { LoadSeconds = 2.0, FillSeed = 11 };
    public AdNetworkSettings NetworkB { get; init; } = new() { LoadSeconds = 1.5, FillSeed = 12 };
    public AdNetworkSettings NetworkC { get; init; } = new() { LoadSeconds = 1.0, FillSeed = 13 };

    /// <summary>
    /// Seconds on the clock the fetches are timed by. Null is the engine's real time, which keeps running while
    /// the game is paused (and is simulated in headless runs); tests may hand in a clock of their own.
    /// </summary>
    public Func<double>? Clock { get; init; }

    /// <summary>A build with none of the networks.</summary>
    public static AdsConfiguration NoNetworks => new()
    {
        NetworkA = new() { Present = false },
        NetworkB = new() { Present = false },
        NetworkC = new() { Present = false },
    };

    public AdNetworkSettings For(AdNetwork network) => network switch
    {
        AdNetwork.NetworkA => NetworkA,
        AdNetwork.NetworkB => NetworkB,
        AdNetwork.NetworkC => NetworkC,
        _ => throw new ArgumentOutOfRangeException(nameof(network), network, "no such network"),
    };

    /// <summary>
    /// Reads a list such as "A,C" (the networks present) or "none"; null when the text is no such list.
    /// Letters may be written as the network names too ("NetworkB").
    /// </summary>
    public static AdsConfiguration? ParsePresent(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var parts = text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (parts.Length == 1 && parts[0].Equals("none", StringComparison.OrdinalIgnoreCase)) return NoNetworks;
        if (parts.Length == 0) return null;
        bool a = false, b = false, c = false;
        foreach (var p in parts)
        {
            string letter = p.StartsWith("Network", StringComparison.OrdinalIgnoreCase) ? p[7..] : p;
            switch (letter.ToUpperInvariant())
            {
                case "A": a = true; break;
                case "B": b = true; break;
                case "C": c = true; break;
                default: return null;
            }
        }
        var d = new AdsConfiguration();
        return new AdsConfiguration
        {
            NetworkA = With(d.NetworkA, a),
            NetworkB = With(d.NetworkB, b),
            NetworkC = With(d.NetworkC, c),
        };
    }

    private static AdNetworkSettings With(AdNetworkSettings s, bool present) => new()
    {
        Present = present, LoadSeconds = s.LoadSeconds, FillRate = s.FillRate, FillSeed = s.FillSeed, AdSeconds = s.AdSeconds,
    };
}
