/*
 * Holds only compile-time strings, with no state or call order; another assembly sees a changed
 * value only once rebuilt.
 */
namespace Tesk
{
    /// <summary>The library's preference keys, promotion metadata members and scene locations.</summary>
    public static class Constants
    {
        /// <summary>
        /// Changing a preference key leaves values already saved under the old one unread.
        /// </summary>
        public const string KV_metadata = "metadata";
        public const string KV_metadataVersion = "metadata_version";
        public const string MD_Promotions = "promotions";
        public const string MD_ThumbVideo = "thumb_video";
        /// <summary>
        /// Scene locations must stay non-empty, because registering an empty one hides any
        /// promotion.
        /// </summary>
        public const string Placement_HomeScene = "HomeScene";
        public const string Placement_CarSelect = "CarSelect";
        public const string Placement_ShopScene = "ShopScene";
        public const string Placement_PauseScene = "PauseScene";
        public const string Placement_LevelCompleteScene = "LevelCompleteScene";
    }
}
