namespace Tesk.Core.Modules
{
    /// <summary>
    /// A configuration asset the service manager holds and initialises once, in a fixed order. An asset is loaded with
    /// the manager's template that refers to it and is enabled then (<see cref="OnEnable"/>); <see cref="Init"/> is its
    /// second, ordered start on the manager's first frame.
    /// </summary>
    public abstract class Module
    {
        public virtual void Init(TeskManager manager) { }

        /// <summary>Runs when the asset is loaded. The analytics module starts its service here.</summary>
        protected virtual void OnEnable() { }

        /// <summary>Loads an asset: enables it once, as loading the template that refers to it does.</summary>
        public static T Load<T>(T asset) where T : Module
        {
            ArgumentNullException.ThrowIfNull(asset);
            asset.OnEnable();
            return asset;
        }
    }

    public class Ads_Core : Module { }

    /// <summary>The analytics module's operations. Parameters are flat name/value pairs: name, value, name, value ...</summary>
    public abstract class Analytics_Core : Module
    {
        public abstract void LogEvent(string name);
        public abstract void LogEvent(string name, string[] parameters);
        public abstract void LogTimedEvent(string name, string[] parameters);
        public abstract void EndTimedEvent(string name);
    }

    /// <summary>Cross-promotion: shows a promoted game in the placement of the registered scene location.</summary>
    public class CrossPromotions_Core : Module
    {
        public enum Host { Localhost = 0, Hosted = 1 }

        public Host host;

        /// <summary>An empty location hides any promotion.</summary>
        public virtual void RegisterSceneLocation(string location) { }
    }
}

namespace Tesk
{
    using Tesk.Core.Modules;

    /// <summary>Which store the build is for: it picks the analytics key, the promotions folder and the advert networks.</summary>
    public class CoreConfig : Module
    {
        public enum Platform { Google_PlayStore = 0, Amazon_AppStore = 1, Apple_AppStore = 2 }

        public Platform platform;
    }
}
