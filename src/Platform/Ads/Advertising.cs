using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace Platform.Ads;

/// <summary>
/// The advertising package on the desktop: the networks' clients, placements, the switch for non-rewarded
/// adverts and the package's runtime object that delivers the networks' events. Everything belongs to the
/// running game (each runtime has its own package); nothing here ever reaches a network.
/// </summary>
public static class Advertising
{
    /// <summary>The file under the data folder that remembers the non-rewarded switch and the consents across launches.</summary>
    public const string SettingsFile = "ads-settings.json";

    private static readonly RuntimeLocal<PackageState?> s_state = new();

    private static PackageState State => s_state.Value ??= new PackageState();

    private sealed class PackageState
    {
        public AdsConfiguration Config = new();
        public Dictionary<AdNetwork, AdClient>? Clients;
        public StoredSettings? Stored;
        public IAdvertPresenter? Presenter;
        public AdsRuntime? Runtime;
        public readonly Queue<(AdvertShow Show, bool Completed)> Closed = new();
        public Action<AdNetwork, AdPlacement>? Completed, Skipped;
        public int Shows;
    }

    private sealed class StoredSettings
    {
        [JsonPropertyName("nonRewardedAdsRemoved")] public bool NonRewardedAdsRemoved { get; set; }
        /// <summary>The player's answer to personalised adverts; null while never asked (the desktop never asks).</summary>
        [JsonPropertyName("personalisedAdsConsent")] public bool? PersonalisedAdsConsent { get; set; }
    }

    // ---- configuration ----

    /// <summary>Sets which networks the build holds and how they behave; before the first client is asked for.</summary>
    public static void Configure(AdsConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        var s = State;
        if (s.Clients != null) throw new InvalidOperationException("The ad networks are already set up; configure the package before the ad manager starts");
        s.Config = configuration;
    }

    public static AdsConfiguration Configuration => State.Config;

    /// <summary>Who shows adverts on screen; without one an advert ends unwatched (skipped) in the next frame.</summary>
    public static IAdvertPresenter? Presenter
    {
        get => State.Presenter;
        set => State.Presenter = value;
    }

    // ---- networks ----

    /// <summary>Whether the build holds the SDK of <paramref name="network"/>.</summary>
    public static bool IsNetworkPresent(AdNetwork network) =>
        network != AdNetwork.None && State.Config.For(network).Present;

    /// <summary>The client of <paramref name="network"/>; a network the build lacks answers with a no-op client.</summary>
    public static AdClient GetClient(AdNetwork network) =>
        Clients().TryGetValue(network, out var c) ? c : new NoOpAdClient();

    public static AdClient CreateNoOpClient() => new NoOpAdClient();

    private static Dictionary<AdNetwork, AdClient> Clients()
    {
        var s = State;
        if (s.Clients != null) return s.Clients;
        var clock = s.Config.Clock ?? (static () => Time.RealtimeSinceStartupAsDouble);
        s.Clients = new Dictionary<AdNetwork, AdClient>();
        foreach (var n in (ReadOnlySpan<AdNetwork>)[AdNetwork.NetworkA, AdNetwork.NetworkB, AdNetwork.NetworkC])
        {
            var settings = s.Config.For(n);
            if (settings.Present) s.Clients[n] = new DesktopAdClient(n, settings, clock);
        }
        return s.Clients;
    }

    /// <summary>Adverts put on screen so far in this run.</summary>
    public static int ShowCount => State.Shows;

    // ---- the runtime object ----

    public static bool IsInitialized => State.Runtime.IsAlive();

    /// <summary>Creates the package's runtime object (kept across scenes), which hands the networks' events over once per frame.</summary>
    public static void Initialize()
    {
        var s = State;
        if (s.Runtime.IsAlive()) return;
        var go = new GameObject("AdsRuntime");
        EngineObject.DontDestroyOnLoad(go);
        s.Runtime = go.AddComponent<AdsRuntime>();
    }

    internal static void Present(AdvertShow show)
    {
        var s = State;
        Initialize();
        s.Shows++;
        if (s.Presenter == null)
        {
            Debug.Log($"Advertising: no advert player; the {show.Network} advert closes unwatched");
            show.Finish(completed: false);
            return;
        }
        s.Presenter.Present(show);
    }

    internal static void QueueClose(AdvertShow show, bool completed) => State.Closed.Enqueue((show, completed));

    /// <summary>Hands the closed adverts to their networks (the runtime object calls this every frame).</summary>
    internal static void DeliverClosed()
    {
        var s = State;
        // Only what closed before this frame's delivery: a handler that shows the next advert waits a frame for its end.
        for (int n = s.Closed.Count; n > 0; n--)
        {
            var (show, completed) = s.Closed.Dequeue();
            show.Client.Close(show, completed);
            if (!show.Rewarded) continue;
            try
            {
                if (completed) s.Completed?.Invoke(show.Network, show.Placement);
                else s.Skipped?.Invoke(show.Network, show.Placement);
            }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    // ---- package-level rewarded adverts (over every network, in order A, B, C) ----

    /// <summary>Any rewarded advert of a placement closed after it was watched to the end.</summary>
    public static event Action<AdNetwork, AdPlacement>? RewardedAdCompleted
    {
        add => State.Completed += value;
        remove => State.Completed -= value;
    }

    /// <summary>Any rewarded advert of a placement closed before its end.</summary>
    public static event Action<AdNetwork, AdPlacement>? RewardedAdSkipped
    {
        add => State.Skipped += value;
        remove => State.Skipped -= value;
    }

    public static void LoadRewardedAd(AdPlacement placement)
    {
        foreach (var c in Clients().Values)
        {
            if (!c.IsInitialized) c.Initialize();
            c.LoadRewardedAd(placement);
        }
    }

    public static bool IsRewardedAdReady(AdPlacement placement) => Clients().Values.Any(c => c.IsRewardedAdReady(placement));

    /// <summary>Shows the first network's ready rewarded advert; false when none is ready.</summary>
    public static bool ShowRewardedAd(AdPlacement placement)
    {
        foreach (var c in Clients().Values)
            if (c.IsRewardedAdReady(placement)) return c.ShowRewardedAd(placement);
        return false;
    }

    // ---- the non-rewarded switch ----

    /// <summary>Whether non-rewarded adverts (interstitials) are switched off; once off, off in every later launch too.</summary>
    public static bool NonRewardedAdsRemoved => Stored().NonRewardedAdsRemoved;

    /// <summary>The stored answer to personalised adverts (null: never asked).</summary>
    public static bool? PersonalisedAdsConsent => Stored().PersonalisedAdsConsent;

    /// <summary>
    /// Switches non-rewarded adverts off for good; rewarded adverts stay. With <paramref name="keepConsents"/> the
    /// player's privacy answers stay as they were, otherwise they are forgotten.
    /// </summary>
    public static void RemoveNonRewardedAds(bool keepConsents)
    {
        var st = Stored();
        if (st.NonRewardedAdsRemoved && (keepConsents || st.PersonalisedAdsConsent == null)) return;
        st.NonRewardedAdsRemoved = true;
        if (!keepConsents) st.PersonalisedAdsConsent = null;
        Save(st);
    }

    private static StoredSettings Stored()
    {
        var s = State;
        return s.Stored ??= Load();
    }

    private static string? SettingsPath =>
        Runtime.TryCurrent?.Options.DataDir is { } dir ? Path.Combine(dir, SettingsFile) : null;

    private static StoredSettings Load()
    {
        if (SettingsPath is not { } path || !File.Exists(path)) return new StoredSettings();
        try
        {
            return JsonSerializer.Deserialize<StoredSettings>(File.ReadAllText(path)) ?? new StoredSettings();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Debug.Log($"Advertising: {SettingsFile} could not be read ({e.Message}); the advert settings start afresh");
            return new StoredSettings();
        }
    }

    private static void Save(StoredSettings st)
    {
        if (SettingsPath is not { } path) return;
        string tmp = path + ".tmp";
        try
        {
            File.WriteAllText(tmp, JsonSerializer.Serialize(st));
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The switch holds for this run anyway; the next launch switches it off again.
            Debug.Log($"Advertising: {SettingsFile} could not be written ({e.Message})");
        }
    }
}

/// <summary>The package's runtime object: hands closed adverts to their networks once per frame, paused or not.</summary>
public sealed class AdsRuntime : Behaviour
{
    protected override void Update() => Advertising.DeliverClosed();
}
