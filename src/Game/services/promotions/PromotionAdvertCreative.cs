using Platform.Ads;

namespace Tesk.CrossPromotions
{
    /// <summary>
    /// An advert of the game's own advert player that plays the promoted game's cached video where the house card
    /// would be: the advert player asks <see cref="AdvertPlayer.CreativeSource"/>, and the answer is this while a
    /// promotion is chosen and its video is stored, or null (the card) otherwise. The video rectangle is made under
    /// the advert layer the first time, in the card's place in the drawing order, so the countdown and the buttons
    /// stay on top. A video that shows nothing gives the card back.
    /// </summary>
    public sealed class PromotionAdvertCreative : IAdvertCreative
    {
        /// <summary>The video's size in the advert layer's 1920 × 1080 reference.</summary>
        public static readonly Vector2 Size = new(1280, 720);

        private readonly AdvertPlayer _player;
        private readonly string _file;
        private RectTransform? _slot;
        private VideoPlayer? _video;
        private bool _cardInstead;

        private PromotionAdvertCreative(AdvertPlayer player, string file)
        {
            _player = player;
            _file = file;
        }

        /// <summary>The answer for <see cref="AdvertPlayer.CreativeSource"/>: the promoted video, or null for the card.</summary>
        public static IAdvertCreative? For(AdvertShow show)
        {
            var player = AdvertPlayer.Instance;
            var promotion = PromotionManager.StoredPromotion();
            if (!player.IsAlive() || !player.Card.IsAlive() || promotion?.thumb_video == null) return null;
            return new PromotionAdvertCreative(player, Path.Combine(Application.PersistentDataPath, promotion.thumb_video.videoStoragePath));
        }

        public RectTransform? Slot => _slot;

        public void Begin(AdvertShow show)
        {
            var card = _player.Card!;
            card.GameObject.SetActive(false);
            var parent = card.Transform.Parent!;
            _slot = parent.Find("PromotionVideo") as RectTransform;
            if (_slot == null)
            {
                _slot = RectTransform.Create("PromotionVideo", parent);
                _slot.Place(new Vector2(0.5f), Vector2.Zero, Size);
                var image = _slot.GameObject.AddComponent<Image>();
                image.CornerRadius = 24;
                image.RaycastTarget = false;
                _video = _slot.GameObject.AddComponent<VideoPlayer>();
                _video.Width = 960;
                _video.Height = 540;
                _video.Target = image;
                _slot.SetSiblingIndex(card.Transform.GetSiblingIndex() + 1);
            }
            _video ??= _slot.GetComponent<VideoPlayer>();
            _cardInstead = false;
            _slot.GameObject.SetActive(true);
            _video!.IsLooping = true;
            _video.Url = _file;
            _video.Play();
        }

        public void Tick(double elapsed, double seconds)
        {
            // A stored file the decoder gives up on (a cut download, no ffmpeg and no first frame) shows nothing: the
            // card takes the hole's place for the rest of the advert, running on the advert's time.
            if (!_cardInstead && _video.IsAlive() && !_video.IsPlaying && _video.Target is { Enabled: false } && _player.Card.IsAlive())
            {
                _cardInstead = true;
                if (_slot.IsAlive()) _slot.GameObject.SetActive(false);
                _player.Card.GameObject.SetActive(true);
            }
            if (_cardInstead && _player.Card.IsAlive()) _player.Card.Tick(elapsed, seconds);
        }

        public void End()
        {
            _cardInstead = false;
            if (_video.IsAlive()) _video.Stop();
            if (_slot.IsAlive()) _slot.GameObject.SetActive(false);
            if (_player.Card.IsAlive()) _player.Card.GameObject.SetActive(true);
        }
    }
}
