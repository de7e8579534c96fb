/*
 * Swaps sprites once, when the component starts, by loading each picture by its resource path and
 * writing it into the image or button wired to the matching field. Start pairs fields with paths;
 * buttons go through Dress, which adds a pressed picture, and everything ends in Apply. Nothing is
 * kept afterwards, and an unassigned field or a missing picture is skipped silently.
 */
namespace RateSystem
{
    /// <summary>
    /// Dresses the rate panel in the pictures shipped under "Texture/": each one found replaces the template's
    /// own look, each one missing leaves it.
    /// </summary>
    public class ImageLoad : MonoBehaviour
    {
        /// <summary>
        /// These strings are the lookup keys, odd spellings included: changing one without renaming
        /// its picture logs nothing and simply leaves the template's look.
        /// </summary>
        public const string CloseNormalPath = "Texture/CloseButton_Normal";
        public const string CloseClickedPath = "Texture/CloseButton_Clicked";
        public const string LikeNormalPath = "Texture/LikeButton_Normal";
        public const string LikeClickedPath = "Texture/LikeButton_Clicked";
        public const string DislikeNormalPath = "Texture/DiskLikeButton_Normal";
        public const string DislikeClickedPath = "Texture/DiskLikeButton_Clicke";
        public const string LikeFacePath = "Texture/LikeFace";
        public const string DisLikeFacePath = "Texture/DisLikeFace";
        public const string ExternalBackgroundPath = "Texture/External_BackGround";
        public const string InternalBackgroundPath = "Texture/Internal_Background";
        public const string InputBackgroundPath = "Texture/Input_Background";
        public const string TitleBackgroundPath = "Texture/Tiltle_Background";

        // References.
        public Button closeButton;
        public Button likeButton;
        public Button dislikeButton;
        public Image likeFace;
        public Image disLikeFace;
        public Image external_BG_Image;
        public Image internal_BG_Image;
        public Image title_BG_Image;
        public Image mail_BG_Image;
        public Image suggestion_BG_Image;

        protected override void Start()
        {
            Dress(closeButton, CloseNormalPath, CloseClickedPath);
            Dress(likeButton, LikeNormalPath, LikeClickedPath);
            Dress(dislikeButton, DislikeNormalPath, DislikeClickedPath);
            Apply(likeFace, LikeFacePath);
            Apply(disLikeFace, DisLikeFacePath);
            Apply(external_BG_Image, ExternalBackgroundPath);
            Apply(internal_BG_Image, InternalBackgroundPath);
            // Both input fields share one picture.
            Apply(mail_BG_Image, InputBackgroundPath);
            Apply(suggestion_BG_Image, InputBackgroundPath);
            Apply(title_BG_Image, TitleBackgroundPath);
        }

        /// <summary>
        /// The two pictures are independent: with only the normal one found, the button keeps the
        /// template's transition; with only the pressed one, it swaps from the template's own
        /// picture.
        /// </summary>
        static void Dress(Button? button, string normalPath, string pressedPath)
        {
            if (button is null) return;
            Apply(button.image, normalPath);
            if (Resources.Load<Sprite>(pressedPath) is not { } pressed) return;
            // The sprite state is a struct, so the changed copy has to be assigned back to take
            // effect.
            var state = button.spriteState;
            state.pressedSprite = pressed;
            button.spriteState = state;
            button.transition = Selectable.Transition.SpriteSwap;
        }

        static void Apply(Image? image, string path)
        {
            if (image is null || Resources.Load<Sprite>(path) is not { } sprite) return;
            image.sprite = sprite;
            // Simple draws the whole picture stretched to the rectangle, without slicing or tiling
            // it.
            image.type = Image.Type.Simple;
            // A picture carries its own colours; the template's tint was for its drawn panel.
            image.color = Color.white;
        }
    }
}
