/*
 * Builds all the views a local ad network shows once, under a single canvas and switched off, and
 * afterwards only toggles, moves and retexts them. It keeps no clock: the Animate methods derive
 * the whole picture from the time passed in, so the caller has to keep calling them while an ad is
 * up. A full-screen ad goes from its Show method through repeated Animate calls to HideFullScreen,
 * with RewardEarned before that when a rewarded video is watched to the end. The interstitial and
 * the rewarded video share the close button and the remembered countdown second, so only one of
 * them may be up at a time.
 */
using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.UI;

namespace Kerbside.Platform.Services;

/// <summary>
/// What a local ad network draws: a 320×50 banner, a 300×250 big banner, a full-screen interstitial with a close
/// button that appears after a few seconds, and a full-screen rewarded video with a countdown, a skip button and
/// a close button once the reward is earned. What they say and the colours of their cars and slides are the game's <see cref="AdCopy"/>.
/// </summary>
internal sealed class AdScreens
{
    private static readonly Color Night = new(0.06f, 0.09f, 0.2f, 1f);
    private static readonly Color Badge = new(1f, 0.84f, 0.3f);
    private static readonly Color White = new(0.97f, 0.97f, 0.95f);

    /// <summary>
    /// Nothing in this class activates the two banners or reacts to a press of either button; the
    /// code holding the instance does that through these fields.
    /// </summary>
    public readonly GameObject banner, bigBanner, interstitial, rewarded;
    public readonly Button closeButton, skipButton;
    private readonly Text _bannerLine, _closeHint, _countdown, _slideTitle, _rewardedTitle;
    private readonly Image _slideBack, _progress;
    private readonly UiRect _interstitialCar, _rewardedCar;
    /// <summary>
    /// Held by reference: bannerLines and slides are read again on every animation call, while
    /// titles, taglines and car colours are copied into the widgets once, in the constructor.
    /// </summary>
    private readonly AdCopy _copy;
    /// <summary>
    /// What is on display now, so that texts are rewritten only when they change. -1 matches no
    /// line or slide index and forces the next call to write.
    /// </summary>
    private int _slogan = -1, _shownSeconds = -1, _slide = -1;

    /// <summary>
    /// The copy needs at least one slide, because the first one's colour is read here.
    /// </summary>
    public AdScreens(Transform parent, string networkName, int drawOrder, AdCopy copy)
    {
        _copy = copy;
        var canvasObject = new GameObject("AdCanvas", parent) { layer = Physics.Layers.UI };
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.sortingOrder = drawOrder;
        var root = canvasObject.transform;

        banner = Box("Banner", root, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(320, 50), Night).gameObject;
        AdBadge(banner.transform, networkName);
        // Shifted right of centre to leave the left end of the strip to the ad badge.
        _bannerLine = Label("Line", banner.transform, "", 13, White, new Vector2(0.5f, 0.5f), new Vector2(18, 0), new Vector2(270, 44));

        bigBanner = Box("BigBanner", root, new Vector2(0f, 0f), Vector2.Zero, new Vector2(300, 250), Night).gameObject;
        AdBadge(bigBanner.transform, networkName);
        Label("Title", bigBanner.transform, copy.title, 40, Badge, new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(280, 50), true);
        CarPicture(bigBanner.transform, new Vector2(0, -10), 1f, copy.bigBannerCar);
        Label("Line", bigBanner.transform, copy.tagline, 18, White, new Vector2(0.5f, 0f), new Vector2(0, 70), new Vector2(280, 30));
        var play = Box("PlayNow", bigBanner.transform, new Vector2(0.5f, 0f), new Vector2(0, 30), new Vector2(150, 36), Badge);
        Fill("Caption", play.transform, "PLAY NOW", 18, Night.WithAlpha(1f));

        interstitial = Sheet("Interstitial", root, Night).gameObject;
        AdBadge(interstitial.transform, networkName);
        Label("Title", interstitial.transform, copy.interstitialTitle, 60, Badge, new Vector2(0.5f, 0.5f), new Vector2(0, 190), new Vector2(1100, 80), true);
        Label("Line", interstitial.transform, copy.interstitialLine, 28, White,
            new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(1100, 50));
        _interstitialCar = CarPicture(interstitial.transform, new Vector2(0, -40), 2.2f, copy.interstitialCar);
        // The road meets the wheels: their lowest point is 16 + 13 = 29 below the car's centre,
        // 63.8 at scale 2.2, so y is -103.8 with the car at -40, and the road's top edge is -111 +
        // 7 = -104. Changing the car's scale or height means moving the road too.
        Box("Road", interstitial.transform, new Vector2(0.5f, 0.5f), new Vector2(0, -111), new Vector2(1280, 14), new Color(0.3f, 0.32f, 0.36f));
        Label("Call", interstitial.transform, copy.tagline, 30, Badge, new Vector2(0.5f, 0.5f), new Vector2(0, -210), new Vector2(900, 50), true);
        // Shares the top right corner with the close button, so its text is emptied once that
        // button appears.
        _closeHint = Label("CloseHint", interstitial.transform, "", 20, White, new Vector2(1f, 1f), new Vector2(-90, -40), new Vector2(160, 40));

        rewarded = Sheet("Rewarded", root, Night).gameObject;
        AdBadge(rewarded.transform, networkName);
        _slideBack = Box("Slide", rewarded.transform, new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(900, 420), copy.slides[0].colour);
        _slideTitle = Label("SlideTitle", _slideBack.transform, "", 72, White, new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(860, 90), true);
        _rewardedCar = CarPicture(_slideBack.transform, new Vector2(0, -70), 2f, Night.WithAlpha(1f));
        _rewardedTitle = Label("Title", rewarded.transform, "", 30, White, new Vector2(0.5f, 0f), new Vector2(0, 120), new Vector2(1100, 44), true);
        var track = Box("Track", rewarded.transform, new Vector2(0.5f, 0f), new Vector2(0, 64), new Vector2(700, 12), new Color(1f, 1f, 1f, 0.2f));
        // As wide as its track and anchored to the track's left end; fillAmount, from 0 to 1, sets
        // how much of it is drawn.
        _progress = Box("Progress", track.transform, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(700, 12), Badge);
        _progress.filled = true;
        _countdown = Label("Countdown", rewarded.transform, "", 24, White, new Vector2(1f, 1f), new Vector2(-120, -40), new Vector2(200, 40));
        skipButton = TextButton("AdSkipButton", rewarded.transform, "SKIP", new Vector2(1f, 0f), new Vector2(-110, 40));
        // Made last so that it lies over both full-screen ads, where it can be seen and pressed.
        closeButton = RoundButton("AdCloseButton", root, "X");

        banner.SetActive(false);
        bigBanner.SetActive(false);
        interstitial.SetActive(false);
        rewarded.SetActive(false);
        closeButton.gameObject.SetActive(false);
        skipButton.gameObject.SetActive(false);
    }

    /// <summary>
    /// Works for either banner, since both were built with a zero offset. Giving the anchors and
    /// the pivot the same value puts that point of the view on the same point of the canvas:
    /// TopRight gives (1, 1), so the two top right corners meet.
    /// </summary>
    public void PlaceBanner(GameObject view, AdPosition position)
    {
        var rect = view.GetComponent<UiRect>();
        var anchor = Anchor(position);
        rect.anchorMin = rect.anchorMax = rect.pivot = anchor;
    }

    /// <summary>The banner's line changes every four seconds.</summary>
    public void AnimateBanner(float time)
    {
        // With three lines, 9.5 s gives 9.5 / 4 = 2, the third line, and 12 s gives 3 % 3 = 0, the
        // first again. The array must not be empty, as its length is the divisor.
        int slogan = (int)(time / 4f) % _copy.bannerLines.Length;
        if (slogan == _slogan) return;
        _slogan = slogan;
        _bannerLine.text = _copy.bannerLines[slogan];
    }

    public void ShowInterstitial()
    {
        interstitial.SetActive(true);
        _shownSeconds = -1;
        // Puts the car at its start and hides the close button at once. The delay of 1 is only a
        // placeholder above zero; the hint reads "Close in 1" until the next call brings the real
        // delay.
        AnimateInterstitial(0f, 1f);
    }

    /// <summary>The car drives across; the close hint counts down until the close button is there.</summary>
    public void AnimateInterstitial(float elapsed, float closeDelay)
    {
        // Starts at x = -700 and moves 260 units a second, jumping back after 1400 units, about
        // every 5.4 s. At 6 s it has gone 1560, which wraps to 160, so x is -540.
        _interstitialCar.anchoredPosition = new Vector2(-700f + (elapsed * 260f) % 1400f, -40f);
        // Rounded up so that the hint never shows 0 while waiting: with a delay of 5, 4.2 s leaves
        // 0.8 and shows 1. The result reaches 0 exactly when the delay is over.
        int left = (int)MathF.Ceiling(closeDelay - elapsed);
        bool canClose = left <= 0;
        if (canClose != closeButton.gameObject.activeSelf) closeButton.gameObject.SetActive(canClose);
        if (left == _shownSeconds) return;
        _shownSeconds = left;
        _closeHint.text = canClose ? "" : "Close in " + left;
    }

    /// <summary>
    /// Unlike ShowInterstitial this draws no first picture: slide, bar and countdown keep their
    /// last values until AnimateRewarded runs. The close button is not touched either, so
    /// HideFullScreen must have cleared it after the previous ad.
    /// </summary>
    public void ShowRewarded(int rewardAmount, string rewardType)
    {
        rewarded.SetActive(true);
        _shownSeconds = -1;
        _slide = -1;
        _rewardedTitle.text = "Watch to the end to earn " + rewardAmount + " " + rewardType;
    }

    /// <summary>The slides in turn, with a car rolling across; the bar and the countdown run to the reward.</summary>
    public void AnimateRewarded(float elapsed, float length, float skipDelay)
    {
        var slides = _copy.slides;
        // Each slide gets an equal share of the length, which must be above zero. With 15 s and
        // three slides, 7 s gives 1.4, so slide 1; at 15 s the result would be 3, and the Min
        // holds it at 2.
        int slide = Math.Min(slides.Length - 1, (int)(elapsed / length * slides.Length));
        if (slide != _slide)
        {
            _slide = slide;
            _slideTitle.text = slides[slide].title;
            _slideBack.color = slides[slide].colour;
        }
        // Covers 760 units at 190 a second, so the car starts over every 4 s. The height of -70
        // repeats the one set in the constructor.
        _rewardedCar.anchoredPosition = new Vector2(-380f + (elapsed * 190f) % 760f, -70f);
        _progress.fillAmount = Math.Clamp(elapsed / length, 0f, 1f);
        bool canSkip = elapsed >= skipDelay;
        if (canSkip != skipButton.gameObject.activeSelf) skipButton.gameObject.SetActive(canSkip);
        int left = (int)MathF.Ceiling(length - elapsed);
        if (left == _shownSeconds) return;
        _shownSeconds = left;
        _countdown.text = "Reward in " + left + " s";
    }

    /// <summary>
    /// The closing state of a rewarded video. AnimateRewarded must not run after it in the same
    /// showing, since past the skip delay it would switch the skip button back on.
    /// </summary>
    public void RewardEarned(int amount, string rewardType)
    {
        // The last animation call may have come just short of the full length, so the bar is
        // completed here.
        _progress.fillAmount = 1f;
        _countdown.text = "";
        _rewardedTitle.text = "Reward earned: +" + amount + " " + rewardType;
        skipButton.gameObject.SetActive(false);
        closeButton.gameObject.SetActive(true);
    }

    public void HideFullScreen()
    {
        interstitial.SetActive(false);
        rewarded.SetActive(false);
        // The close button hangs on the canvas, not on either ad, so hiding the ads does not hide
        // it.
        closeButton.gameObject.SetActive(false);
        // Cleared although its parent is hidden, or the next rewarded video would open with the
        // skip button already there.
        skipButton.gameObject.SetActive(false);
    }

    /// <summary>
    /// Fractions of the parent, with y = 1 at the top. Center has no case of its own and takes the
    /// default.
    /// </summary>
    private static Vector2 Anchor(AdPosition p) => p switch
    {
        AdPosition.Top => new Vector2(0.5f, 1f),
        AdPosition.Bottom => new Vector2(0.5f, 0f),
        AdPosition.TopLeft => new Vector2(0f, 1f),
        AdPosition.TopRight => new Vector2(1f, 1f),
        AdPosition.BottomLeft => new Vector2(0f, 0f),
        AdPosition.BottomRight => new Vector2(1f, 0f),
        _ => new Vector2(0.5f, 0.5f),
    };

    // ---- widgets ----

    private static void AdBadge(Transform parent, string networkName)
    {
        var badge = Box("AdBadge", parent, new Vector2(0f, 1f), new Vector2(4, -4), new Vector2(28, 16), Badge);
        Fill("Caption", badge.transform, "Ad", 11, Night.WithAlpha(1f));
        Label("Network", parent, networkName, 10, new Color(1f, 1f, 1f, 0.6f), new Vector2(1f, 1f), new Vector2(-4, -4), new Vector2(120, 14),
            false, TextAnchor.UpperRight);
    }

    /// <summary>A side view of a car from boxes and two wheels; its placement moves the whole picture.</summary>
    private static UiRect CarPicture(Transform parent, Vector2 at, float scale, Color body)
    {
        var car = new GameObject("Car", parent);
        var rect = car.AddComponent<UiRect>().At(new Vector2(0.5f, 0.5f), at, new Vector2(120, 60));
        // Scaling the parent lets the parts below keep their unscaled sizes: at 2.2 the 120×60
        // picture covers 264×132.
        car.transform.localScale = new Vector3(scale, scale, 1f);
        Box("Body", car.transform, new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(120, 30), body);
        Box("Cabin", car.transform, new Vector2(0.5f, 0.5f), new Vector2(-6, 22), new Vector2(64, 22), body);
        // Made after the cabin so that it lies over it, leaving a body-coloured frame of 6 at the
        // sides and 4 above and below.
        Box("Window", car.transform, new Vector2(0.5f, 0.5f), new Vector2(-6, 22), new Vector2(52, 14), new Color(0.7f, 0.85f, 1f));
        Box("WheelBack", car.transform, new Vector2(0.5f, 0.5f), new Vector2(-36, -16), new Vector2(26, 26), new Color(0.1f, 0.1f, 0.1f), ImageShape.Circle);
        Box("WheelFront", car.transform, new Vector2(0.5f, 0.5f), new Vector2(36, -16), new Vector2(26, 26), new Color(0.1f, 0.1f, 0.1f), ImageShape.Circle);
        return rect;
    }

    private static Button RoundButton(string name, Transform parent, string caption)
    {
        var image = Box(name, parent, new Vector2(1f, 1f), new Vector2(-40, -40), new Vector2(56, 56), new Color(1f, 1f, 1f, 0.92f), ImageShape.Circle);
        Fill("Caption", image.transform, caption, 28, Night.WithAlpha(1f));
        return image.gameObject.AddComponent<Button>();
    }

    private static Button TextButton(string name, Transform parent, string caption, Vector2 anchor, Vector2 position)
    {
        var image = Box(name, parent, anchor, position, new Vector2(180, 56), new Color(1f, 1f, 1f, 0.92f));
        Fill("Caption", image.transform, caption, 24, Night.WithAlpha(1f));
        return image.gameObject.AddComponent<Button>();
    }

    private static Image Box(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color color,
        ImageShape shape = ImageShape.Rounded)
    {
        var g = new GameObject(name, parent);
        g.AddComponent<UiRect>().At(anchor, position, size);
        var image = g.AddComponent<Image>();
        image.color = color;
        image.shape = shape;
        return image;
    }

    /// <summary>
    /// Covers its whole parent, and leaves the shape at the Image's default where Box sets one.
    /// </summary>
    private static Image Sheet(string name, Transform parent, Color color)
    {
        var g = new GameObject(name, parent);
        g.AddComponent<UiRect>().Stretch();
        var image = g.AddComponent<Image>();
        image.color = color;
        return image;
    }

    /// <summary>
    /// Labels created with an empty text are kept in fields and filled in later by the Show and
    /// Animate methods.
    /// </summary>
    private static Text Label(string name, Transform parent, string text, float size, Color color, Vector2 anchor, Vector2 position, Vector2 box,
        bool bold = false, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var g = new GameObject(name, parent);
        g.AddComponent<UiRect>().At(anchor, position, box);
        var t = g.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.bold = bold;
        t.alignment = alignment;
        return t;
    }

    /// <summary>
    /// A caption stretched over its parent, so it needs no position or size. It returns nothing, so
    /// its text stays as first set.
    /// </summary>
    private static void Fill(string name, Transform parent, string text, float size, Color color)
    {
        var g = new GameObject(name, parent);
        g.AddComponent<UiRect>().Stretch();
        var t = g.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.bold = true;
        t.outline = false;
    }
}
