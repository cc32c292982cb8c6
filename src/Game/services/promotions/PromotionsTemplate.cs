namespace Tesk.CrossPromotions
{
    /// <summary>
    /// The stored "Promotions" template: a canvas of its own holding the video rectangle, whose image shows the
    /// video player's frames and whose button calls <see cref="PromotionManager.OnVideoClicked"/>. The video loops,
    /// is muted and plays as soon as it is given a file.
    /// </summary>
    public static class PromotionsTemplate
    {
        /// <summary>Above the screens (the home screen's panels and the level's pause menu), below the save notices and adverts.</summary>
        public const int SortingOrder = 100;

        public static void Register() => Resources.RegisterTemplate(CrossPromotions.TemplateName, Build);

        private static GameObject Build()
        {
            var canvas = Canvas.Create("PromotionsCanvas", SortingOrder, matchWidthOrHeight: 0.5f);
            var manager = canvas.GameObject.AddComponent<PromotionManager>();

            var video = RectTransform.Create("PromoVideo", canvas.RectTransform);
            video.Place(new Vector2(1, 0), new Vector2(-20, 20), new Vector2(320, 180));
            var image = video.GameObject.AddComponent<Image>();
            image.Color = Color.White;
            image.CornerRadius = 18;
            image.ShadowColor = new Color(0, 0, 0, 0.35f);
            image.ShadowSoftness = 18;
            var player = video.GameObject.AddComponent<VideoPlayer>();
            player.IsLooping = true;
            player.PlayOnAwake = true;
            player.Mute = true;
            player.Target = image;
            var button = video.GameObject.AddComponent<Button>();
            // A pointer's target only: the remote's selection stays among the screen's own buttons.
            button.Navigation = new Navigation(NavigationMode.None);
            button.OnClick.AddListener(manager.OnVideoClicked);

            manager.video = video;
            manager.videoPlayer = player;
            return canvas.GameObject;
        }
    }
}
