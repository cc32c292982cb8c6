using Platform.Analytics;
using Tesk.Core.Modules;

namespace Tesk.Analytics
{
    /// <summary>
    /// The analytics module: starts the analytics service when the asset is loaded, with the key of the build's store
    /// platform, and turns the library's flat name/value lists into the service's parameter maps. No call lets an
    /// error reach its caller: a bad parameter list or a failing service is written to the error log and the event
    /// is not sent.
    /// </summary>
    public class AnalyticsManager : Analytics_Core
    {
        private bool initialized;

        // The started module; while there is none every log operation does nothing.
        private static AnalyticsManager? instance { get => s_instance.Value; set => s_instance.Value = value; }
        private static readonly RuntimeLocal<AnalyticsManager?> s_instance = new();

        public string Analytics_Key_Android_GP = "";
        public string Analytics_Key_Android_AMAZON = "";
        public string Analytics_Key_iOS = "";

        /// <summary>Whether this asset started the service.</summary>
        public bool IsInitialized => initialized;

        protected override void OnEnable() => Init();

        /// <summary>Starts the service once per run; a second call (the asset enabled again) does nothing.</summary>
        public void Init()
        {
            if (instance != null || !Application.IsPlaying) return;
            try
            {
                var builder = new AnalyticsService.Builder();
                AnalyticsService.SetVersionName(Application.Version);
                // Asking for the manager creates it when this asset is loaded before any manager exists.
                switch (TeskManager.Instance?.CoreConfig?.platform)
                {
                    case CoreConfig.Platform.Apple_AppStore: builder.Build(Analytics_Key_iOS); break;
                    case CoreConfig.Platform.Amazon_AppStore: builder.Build(Analytics_Key_Android_AMAZON); break;
                    case CoreConfig.Platform.Google_PlayStore: builder.Build(Analytics_Key_Android_GP); break;
                    default: break;
                }
            }
#pragma warning disable CA1031 // the library contains every error where it occurs
            catch (Exception e) { Debug.LogError($"AnalyticsManager >> the analytics service didn't start: {e}"); }
#pragma warning restore CA1031
            initialized = true;
            instance = this;
        }

        public override void LogEvent(string name)
        {
            if (instance == null) return;
            try { AnalyticsService.LogEvent(name); }
#pragma warning disable CA1031 // the library contains every error where it occurs
            catch (Exception e) { Fail(name, e); }
#pragma warning restore CA1031
        }

        public override void LogEvent(string name, string[] parameters)
        {
            if (instance == null) return;
            try { AnalyticsService.LogEvent(name, ArrayToDictionary(parameters)); }
#pragma warning disable CA1031 // the library contains every error where it occurs
            catch (Exception e) { Fail(name, e); }
#pragma warning restore CA1031
        }

        public override void LogTimedEvent(string name, string[] parameters)
        {
            if (instance == null) return;
            try
            {
                ArgumentNullException.ThrowIfNull(parameters);
                if (parameters.Length == 0) AnalyticsService.LogEvent(name, true);
                else AnalyticsService.LogEvent(name, ArrayToDictionary(parameters), true);
            }
#pragma warning disable CA1031 // the library contains every error where it occurs
            catch (Exception e) { Fail(name, e); }
#pragma warning restore CA1031
        }

        public override void EndTimedEvent(string name)
        {
            if (instance == null) return;
            try { AnalyticsService.EndTimedEvent(name); }
#pragma warning disable CA1031 // the library contains every error where it occurs
            catch (Exception e) { Fail(name, e); }
#pragma warning restore CA1031
        }

        private static void Fail(string name, Exception e) => Debug.LogError($"AnalyticsManager >> event '{name}' not sent: {e}");

        /// <summary>
        /// Pairs name, value, name, value into a map. There is no fallback: a last name without its value or a name
        /// given twice throws, and the whole event is dropped by the caller.
        /// </summary>
        private static Dictionary<string, string> ArrayToDictionary(string[] parameters)
        {
            ArgumentNullException.ThrowIfNull(parameters);
            if (parameters.Length % 2 != 0)
                throw new ArgumentException($"the parameter list has {parameters.Length} entries: its last name '{parameters[^1]}' has no value", nameof(parameters));
            var map = new Dictionary<string, string>(parameters.Length / 2, StringComparer.Ordinal);
            for (int i = 0; i < parameters.Length; i += 2) map.Add(parameters[i], parameters[i + 1]);
            return map;
        }
    }
}
