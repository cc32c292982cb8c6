using System.Collections;
using Tesk.Core.DataManagement;
using Tesk.Core.Natives.Android;

namespace Tesk.CrossPromotions
{
    /// <summary>
    /// The live promotion layer, kept under the service manager. It fetches and caches the promotions document
    /// (version check first, so an unchanged document is not downloaded again), and for each registered scene
    /// location shows the first promoted game that isn't installed, in that location's placement, downloading its
    /// video on first use. A click opens the game's page and is reported to analytics.
    /// </summary>
    public class PromotionManager : Behaviour
    {
        /// <summary>Larger answers are no version text or promotions document: they are refused unread.</summary>
        public const long MaxVersionBytes = 1024, MaxMetadataBytes = 1 << 20;

        private static readonly RuntimeLocal<string> s_hostUrl = new("");
        private static readonly RuntimeLocal<string> s_versionUrl = new("");
        private static readonly RuntimeLocal<string> s_metadataUrl = new("");
        private static readonly RuntimeLocal<MetaData?> s_metadata = new();
        private static readonly RuntimeLocal<HashSet<string>?> s_installed = new();

        public static string HostURL { get => s_hostUrl.Value; private set => s_hostUrl.Value = value; }
        public static string MetadataVersionURL { get => s_versionUrl.Value; private set => s_versionUrl.Value = value; }
        public static string MetadataURL { get => s_metadataUrl.Value; private set => s_metadataUrl.Value = value; }

        /// <summary>The document of this run, shared by every promotion manager; null until one settles (or when it failed its version check).</summary>
        public static MetaData? metadata { get => s_metadata.Value; private set => s_metadata.Value = value; }

        /// <summary>Package names of the installed applications, read once at <see cref="Init"/>.</summary>
        public static HashSet<string> installedApps => s_installed.Value ??= new HashSet<string>(StringComparer.Ordinal);

        /// <summary>The video area: its image, video player and click target. Set by the template.</summary>
        public RectTransform? video;
        public VideoPlayer? videoPlayer;
        public CrossPromotions? promoConfig;

        private Coroutine? activationCoroutine;
        private Promotion? currentPromotion;
        private Placement? currentPlacement;

        public bool MetadataFetched { get; private set; }
        public string CurrentSceneLocation { get; private set; } = "";
        public Promotion? CurrentPromotion => currentPromotion;
        public Placement? CurrentPlacement => currentPlacement;

        protected override void Awake()
        {
            if (video.IsAlive()) video.GameObject.SetActive(false);
        }

        public void Init()
        {
            HostURL = GetURL();
            MetadataVersionURL = HostURL + "version.txt";
            MetadataURL = HostURL + "metadata.json";
            MetadataFetched = false;
            // With no promotions host there is nothing to fetch or promote: the layer stays idle, and asks the device nothing.
            if (!CrossPromotions.IsWebAddress(HostURL))
            {
                Debug.Log("Promotions >> no promotions host is set (--promotions-host); nothing is promoted");
                return;
            }
            var apps = AndroidBridge.GetListOfInstalledApps()
                ?? throw new InvalidOperationException("the list of installed applications could not be read; nothing is promoted in this run");
            foreach (var app in apps) installedApps.Add(app);
            var host = TeskManager.Instance;
            (host.IsAlive() ? (Behaviour)host : this).StartCoroutine(FetchMetadata());
        }

        private string GetURL()
        {
            string baseUrl = promoConfig?.host switch
            {
                Core.Modules.CrossPromotions_Core.Host.Localhost => CrossPromotions.LocalhostBaseURL,
                Core.Modules.CrossPromotions_Core.Host.Hosted => CrossPromotions.HostedBaseURL,
                _ => "",
            };
            string platform = TeskManager.Instance?.CoreConfig?.platform switch
            {
                CoreConfig.Platform.Google_PlayStore => "gp/",
                CoreConfig.Platform.Amazon_AppStore => "amazon/",
                CoreConfig.Platform.Apple_AppStore => "ios/",
                _ => "",
            };
            return baseUrl + platform + Application.Identifier + "/";
        }

        private IEnumerator FetchMetadata()
        {
            yield return UpdateMetadataCache();
            if (metadata == null)
            {
                var cached = MetaData.Read(Storage.GetKeyValue(Constants.KV_metadata, ""));
                if (cached == null) yield break;
                metadata = MetaData.Parse(cached);
            }
            MetadataFetched = true;
        }

        private static IEnumerator UpdateMetadataCache()
        {
            string version = Storage.GetKeyValue(Constants.KV_metadataVersion, "");
            var versionRequest = Network.GET(MetadataVersionURL, MaxVersionBytes);
#if DEBUG
            Debug.Log("Fetching Metadata " + MetadataVersionURL);
#endif
            yield return versionRequest;
            if (versionRequest.Error.Length > 0)
            {
                Debug.Log(versionRequest.Error);
                yield break;
            }
            string newVersion = versionRequest.Text;
            if (newVersion == version) yield break;

            Debug.Log("New version detected : " + Promotion.Printable(newVersion));
            ClearExistingPromotions();
            var request = Network.GET(MetadataURL, MaxMetadataBytes);
            yield return request;
            if (request.Error.Length > 0)
            {
                Debug.LogError("Error while loading : " + MetadataURL);
                Debug.LogError(request.Error);
                yield break;
            }
            string text = request.Text;
            if (MetaData.Read(text) is not { } json)
            {
                Debug.Log("Promotions >> " + MetadataURL + " is no promotions document; the cached one stays");
                yield break;
            }
            metadata = MetaData.Parse(json);
            Storage.SaveKeyValue(Constants.KV_metadata, text, false);
            Storage.SaveKeyValue(Constants.KV_metadataVersion, newVersion, false);
            Storage.Save();
            Debug.Log("Metadata updated");
        }

        private static void ClearExistingPromotions() => Storage.DirReset(MetaData.promosPath);

        public void RegisterSceneLocation(string sceneLocation)
        {
            sceneLocation ??= "";
            if (sceneLocation == CurrentSceneLocation) return;
            CurrentSceneLocation = sceneLocation;
            if (activationCoroutine != null)
            {
                StopCoroutine(activationCoroutine);
                activationCoroutine = null;
            }
            if (sceneLocation.Length == 0)
            {
                Activate(null);
                return;
            }
            activationCoroutine = StartCoroutine(ActivateAsync());
        }

        private IEnumerator ActivateAsync()
        {
            while (!MetadataFetched) yield return null;
            var promotion = GetEligiblePromo();
            if (promotion == null)
            {
                activationCoroutine = null;
                yield break;
            }
            if (promotion.thumb_video != null && !Storage.FileExists(promotion.thumb_video.videoStoragePath))
            {
                // The folder is made empty when a new document arrives; a cached document from an older run may not have it.
                if (!Storage.DirExists(MetaData.promosPath)) Storage.DirCreate(MetaData.promosPath);
                yield return promotion.CacheResources();
            }
            Activate(promotion);
            activationCoroutine = null;
        }

        /// <summary>The promotion this run shows, when its video is stored already; null otherwise.</summary>
        public static Promotion? StoredPromotion() => GetEligiblePromo() is { } p && p.Validate() ? p : null;

        private static Promotion? GetEligiblePromo()
        {
            if (metadata is not { } md) return null;
            foreach (var p in md.promotions)
                if (!installedApps.Contains(p.package_name)) return p;
            return null;
        }

        private void Activate(Promotion? promotion)
        {
            currentPromotion = null;
            currentPlacement = null;
            if (videoPlayer.IsAlive()) videoPlayer.Stop();
            if (video.IsAlive()) video.GameObject.SetActive(false);
            if (promotion == null) return;
            if (promotion.thumb_video == null || !promotion.thumb_video.Validate()) return;
            Placement? placement = null;
            foreach (var p in promotion.placements)
                if (p.name == CurrentSceneLocation) { placement = p; break; }
            if (placement == null || !video.IsAlive()) return;

            video.GameObject.SetActive(true);
            video.AnchorMin = placement.anchor;
            video.AnchorMax = placement.anchor;
            video.SizeDelta = placement.size;
            video.Pivot = placement.pivot;
            video.AnchoredPosition = placement.position;
            if (videoPlayer.IsAlive())
            {
                videoPlayer.Url = new Uri(Application.PersistentDataPath + "/" + promotion.thumb_video.videoStoragePath).AbsoluteUri;
                videoPlayer.Play();
            }
            currentPromotion = promotion;
            currentPlacement = placement;
        }

        public void OnVideoClicked()
        {
            if (currentPromotion == null) return;
            string url = currentPromotion.download_url;
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                Debug.Log($"Promotions >> not opening '{Promotion.Printable(url)}' of {Promotion.Printable(currentPromotion.package_name)}: only http and https pages are opened");
                return;
            }
            Application.OpenURL(uri.AbsoluteUri);
            TeskManager.LogEvent("promo_video_clicked", ["location", CurrentSceneLocation, "promoted_game", currentPromotion.package_name]);
        }
    }
}
