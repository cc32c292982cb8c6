using Tesk.Core.Modules;

namespace Tesk
{
    /// <summary>
    /// Root of the service library: one live manager for the whole run, found or created on first use from
    /// the "TeskManager" template, kept across scene changes. Screens reach analytics and cross-promotion
    /// through it. When the application has no such template there is no manager and callers skip the call.
    /// </summary>
    public class TeskManager : Behaviour
    {
        public const string TemplateName = "TeskManager";

        private static TeskManager? _instance { get => s_instance.Value; set => s_instance.Value = value; }
        private static readonly RuntimeLocal<TeskManager?> s_instance = new();

        public CoreConfig? CoreConfig;
        public CrossPromotions_Core? CrossPromotions;
        public Analytics_Core? Analytics;
        public Ads_Core? Ads;

        /// <summary>The live manager: the recorded one, one found among the loaded objects, or a new copy of the template; null without a template.</summary>
        public static TeskManager? Instance
        {
            get
            {
                if (!_instance.IsAlive()) _instance = FindObjectOfType<TeskManager>();
                if (!_instance.IsAlive() && Resources.Load<Template>(TemplateName) is { } template)
                {
                    var go = Instantiate(template);
                    if (!_instance.IsAlive()) _instance = go.GetComponent<TeskManager>();
                }
                return _instance.IsAlive() ? _instance : null;
            }
        }

        protected override void Awake()
        {
            if (_instance.IsAlive() && _instance != this)
            {
                Destroy(GameObject);
                return;
            }
            _instance = this;
            DontDestroyOnLoad(GameObject);
        }

        public void RegisterSceneLocation(string sceneLocation) => CrossPromotions?.RegisterSceneLocation(sceneLocation);

        // The shortcuts never create the manager.
        public static void LogEvent(string name) => LiveAnalytics()?.LogEvent(name);
        public static void LogEvent(string name, string[] parameters) => LiveAnalytics()?.LogEvent(name, parameters);
        public static void LogTimedEvent(string name, string[] parameters) => LiveAnalytics()?.LogTimedEvent(name, parameters);
        public static void EndTimedEvent(string name) => LiveAnalytics()?.EndTimedEvent(name);

        private static Analytics_Core? LiveAnalytics() => _instance.IsAlive() ? _instance.Analytics : null;
    }
}
