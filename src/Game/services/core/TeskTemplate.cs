using Tesk.Ads;
using Tesk.Analytics;
using Tesk.Core.Modules;
using Tesk.CrossPromotions;

namespace Tesk
{
    /// <summary>
    /// The stored "TeskManager" template and the module assets it refers to: what an editor would have saved. The
    /// assets are loaded once per run, with the first copy of the template, and every copy refers to the same ones.
    /// </summary>
    public static class TeskTemplate
    {
        /// <summary>
        /// The store platform of this build. The desktop build is the Google Play one: that is the only platform on
        /// which all three advert networks are set up, and its analytics key and promotions folder are the ones used.
        /// </summary>
        public const CoreConfig.Platform BuildPlatform = CoreConfig.Platform.Google_PlayStore;

        private sealed record Assets(CoreConfig CoreConfig, CrossPromotions_Core CrossPromotions, AnalyticsManager Analytics, AdManager Ads);

        private static readonly RuntimeLocal<Assets?> s_assets = new();

        /// <summary>Puts the template among the application's resources, with the "Promotions" template its cross-promotion module loads.</summary>
        public static void Register()
        {
            Resources.RegisterTemplate(TeskManager.TemplateName, Build);
            PromotionsTemplate.Register();
        }

        private static GameObject Build()
        {
            var assets = LoadAssets();
            var go = new GameObject(TeskManager.TemplateName);
            var manager = go.AddComponent<TeskManager>();
            manager.CoreConfig = assets.CoreConfig;
            manager.CrossPromotions = assets.CrossPromotions;
            manager.Analytics = assets.Analytics;
            manager.Ads = assets.Ads;
            return go;
        }

        private static Assets LoadAssets()
        {
            if (s_assets.Value is { } loaded) return loaded;
            // The analytics service's application keys, one per store, set on the asset: the app's own unless the
            // data folder's settings give others.
            var keys = AnalyticsKeys.Load(Runtime.Current.Options.DataDir);
            var assets = new Assets(
                new CoreConfig { platform = BuildPlatform },
                new CrossPromotions.CrossPromotions { host = CrossPromotions.CrossPromotions.ConfiguredHost },
                new AnalyticsManager
                {
                    Analytics_Key_Android_GP = keys.GooglePlay,
                    Analytics_Key_Android_AMAZON = keys.Amazon,
                    Analytics_Key_iOS = keys.Apple,
                },
                new AdManager());
            // Kept before any of them is enabled: the analytics module asks for the manager while it starts, and the
            // copy of the template made for that must find these assets rather than load a second set.
            s_assets.Value = assets;
            Module.Load(assets.CoreConfig);
            Module.Load(assets.CrossPromotions);
            Module.Load(assets.Analytics);
            Module.Load(assets.Ads);
            return assets;
        }
    }
}
