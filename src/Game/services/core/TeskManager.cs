using Tesk.Core;
using Tesk.Core.Modules;

namespace Tesk
{
    /// <summary>
    /// Root of the service library: one live manager for the whole run, found or created on first use from the
    /// "TeskManager" template (<see cref="TeskTemplate"/>), kept across scene changes. On its first frame it records
    /// the launch, starts its modules in their fixed order and opens the session-time event, which the quit closes.
    /// Screens reach analytics and cross-promotion through it. Without the template there is no manager and callers
    /// skip the call.
    /// </summary>
    public class TeskManager : Behaviour
    {
        public const string TemplateName = "TeskManager";
        private const string SessionTimeEvent = "GameSessionTime";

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
                    // Its creation step records it when the copy wakes; one made inside a scene's construction wakes later.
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

        /// <summary>The start sequence, strictly in this order; a module's failure stops neither the others nor the events.</summary>
        protected override void Start()
        {
            // A second manager destroys itself in Awake, but the destroy waits for the frame's end.
            if (_instance != this) return;
            PlayerInfo.UpdateData();
            InitModuleSafely(CoreConfig);
            InitModuleSafely(CrossPromotions);
            InitModuleSafely(Analytics);
            InitModuleSafely(Ads);
            // The library's own template always has an analytics module; a test's may leave it out.
            if (PlayerInfo.LaunchCount == 1) Analytics?.LogEvent("FirstLaunch");
            Analytics?.LogTimedEvent(SessionTimeEvent, []);
        }

        private void InitModuleSafely(Module? module)
        {
            if (module == null) return;
            try { module.Init(this); }
#pragma warning disable CA1031 // the library contains every module's failure: the next module starts regardless
            catch (Exception e) { Debug.LogError($"TeskManager >> {module.GetType().Name}.Init failed: {e}"); }
#pragma warning restore CA1031
        }

        // Runs before the runtime's shutdown steps, so the end of the session reaches the analytics file.
        protected override void OnApplicationQuit()
        {
            if (_instance == this) Analytics?.EndTimedEvent(SessionTimeEvent);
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
