using Tesk.Core.Modules;

namespace Tesk.CrossPromotions
{
    /// <summary>The cross-promotion module: brings up one <see cref="PromotionManager"/> under the service manager and forwards locations to it.</summary>
    public class CrossPromotions : CrossPromotions_Core
    {
        public const string TemplateName = "Promotions";

        /// <summary>The development address: a promotions host on this machine (tools/PromoHost listens there).</summary>
        public const string DefaultLocalhostBaseURL = "http://127.0.0.1:8080/tesk_promos/";

        /// <summary>The word <c>--promotions-host</c> takes for the development address.</summary>
        public const string LocalhostWord = "localhost";

        private static readonly RuntimeLocal<string?> s_localhost = new();
        private static readonly RuntimeLocal<string?> s_hosted = new();
        private static readonly RuntimeLocal<Host> s_host = new(Host.Hosted);

        /// <summary>Base address of <see cref="CrossPromotions_Core.Host.Localhost"/>.</summary>
        public static string LocalhostBaseURL { get => s_localhost.Value ?? DefaultLocalhostBaseURL; set => s_localhost.Value = value; }

        /// <summary>
        /// Base address of <see cref="CrossPromotions_Core.Host.Hosted"/>: the game has no public promotions host, so
        /// it is empty (nothing is fetched) unless the command line names one.
        /// </summary>
        public static string HostedBaseURL { get => s_hosted.Value ?? ""; set => s_hosted.Value = value; }

        /// <summary>The host the module asset is set to in this run: <see cref="Host.Hosted"/> (off while its address is empty) unless told.</summary>
        public static Host ConfiguredHost { get => s_host.Value; set => s_host.Value = value; }

        /// <summary>
        /// Applies <c>--promotions-host</c>: <see cref="LocalhostWord"/> picks the development address, an http or https
        /// address becomes the hosted base (a missing final "/" is added). False for anything else.
        /// </summary>
        public static bool TryConfigure(string? value)
        {
            if (value == null) return true;
            if (string.Equals(value, LocalhostWord, StringComparison.OrdinalIgnoreCase))
            {
                ConfiguredHost = Host.Localhost;
                return true;
            }
            if (!IsWebAddress(value)) return false;
            HostedBaseURL = value.EndsWith('/') ? value : value + "/";
            ConfiguredHost = Host.Hosted;
            return true;
        }

        public static bool IsWebAddress(string value) =>
            Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

        private Template? promotionsPrefab;
        private PromotionManager? promotionManager;
        // A screen that starts in the manager's first frame may register before the module is started: kept until then.
        private string? pendingLocation;

        public PromotionManager? Manager => promotionManager.IsAlive() ? promotionManager : null;

        public CrossPromotions(Template? prefab = null) { promotionsPrefab = prefab; }

        public override void Init(TeskManager manager)
        {
            ArgumentNullException.ThrowIfNull(manager);
            promotionManager = EngineObject.FindObjectOfType<PromotionManager>(includeInactive: true);
            if (!promotionManager.IsAlive())
            {
                promotionsPrefab ??= Resources.Load<Template>(TemplateName)
                    ?? throw new InvalidOperationException($"the \"{TemplateName}\" template is not among the resources");
                var go = EngineObject.Instantiate(promotionsPrefab, manager.Transform);
                promotionManager = go.GetComponentInChildren<PromotionManager>(includeInactive: true)
                    ?? throw new InvalidOperationException($"the \"{TemplateName}\" template holds no promotion manager");
            }
            promotionManager.promoConfig = this;
            promotionManager.Init();
            // Adverts of the game's own player show the promoted video, once one is stored, instead of the house card.
            AdvertPlayer.CreativeSource ??= PromotionAdvertCreative.For;
            if (pendingLocation is { } location)
            {
                pendingLocation = null;
                promotionManager.RegisterSceneLocation(location);
            }
        }

        public override void RegisterSceneLocation(string location)
        {
            if (promotionManager.IsAlive()) promotionManager.RegisterSceneLocation(location);
            else pendingLocation = location;
        }
    }
}
