/*
 * Builds the screen of one playing video in its constructor and then mirrors the state of the ad
 * it was given. Skip, close and bar clicks go straight to the ad's own methods, so the overlay
 * decides nothing about playback. Refresh reads the ad's remaining time, ended and skippable flags
 * and end note, and rewrites labels, positions and button states from them; it has to be called
 * repeatedly for the picture to move. The root canvas belongs to the overlay, and Dispose destroys
 * it unless something else already has.
 */
using System.Globalization;
using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.UI;
using Rookery.Sdk.Ads;

namespace Rookery.Sdk.Ui;

/// <summary>The full-window player of a rewarded video: a moving picture, countdown, reward line, skip, bar and close buttons.</summary>
internal sealed class BrinVideoOverlay : IDisposable
{
    private static readonly Color Backdrop = new(0.02f, 0.02f, 0.05f, 1f);
    private static readonly Color Picture = new(0.16f, 0.34f, 0.62f, 1f);
    private static readonly Color Accent = new(0.98f, 0.74f, 0.18f, 1f);
    private static readonly Color Chip = new(0f, 0f, 0f, 0.55f);
    private static readonly Color Muted = new(0.6f, 0.6f, 0.6f, 1f);

    private readonly BrinRewardVideoAd _ad;
    private readonly SceneObject _root;
    private readonly Text _countdown;
    private readonly Text _status;
    private readonly RectTransform _mover;
    private readonly RectTransform _progress;

    public BrinVideoOverlay(BrinRewardVideoAd ad)
    {
        // The ad must already report its remaining time and flags here, because the constructor
        // ends with a Refresh that reads them.
        _ad = ad;
        var canvas = UiKit.RootCanvas("[BrinSDK] RewardVideo");
        _root = canvas.SceneObject;
        UiKit.Box(UiKit.Stretch("Backdrop", _root), Backdrop);

        var picture = UiKit.Rect("Picture", _root, new Vector2(0, 60), new Vector2(680, 900));
        UiKit.Box(picture, Picture);
        _mover = UiKit.Rect("Mover", picture.SceneObject, Vector2.Zero, new Vector2(160, 160));
        UiKit.Box(_mover, Accent);
        UiKit.Label(UiKit.Rect("Title", picture.SceneObject, new Vector2(0, 330), new Vector2(640, 80)), "激励视频", 56, Color.White);
        UiKit.Label(UiKit.Rect("Reward", picture.SceneObject, new Vector2(0, -300), new Vector2(640, 60)),
            $"看完视频可得 {ad.Request.RewardName} ×{ad.Request.RewardAmount}", 34, Color.White);
        var track = UiKit.Rect("Track", picture.SceneObject, new Vector2(0, -440), new Vector2(680, 12));
        UiKit.Box(track, Chip);
        _progress = UiKit.Rect("Progress", track.SceneObject, Vector2.Zero, Vector2.Zero);
        // The bar is anchored to the track's left edge over its full height and pivots on that
        // edge, so changing only its width makes it grow to the right.
        _progress.SetAnchors(Vector2.Zero, new Vector2(0, 1));
        _progress.Pivot = new Vector2(0, 0.5f);
        UiKit.Box(_progress, Accent);

        // The countdown chip and the close button share one position and size; Refresh shows one
        // or the other depending on whether the ad has ended.
        var chip = UiKit.Rect("Countdown", _root, new Vector2(270, 600), new Vector2(170, 64));
        UiKit.Box(chip, Chip);
        _countdown = UiKit.Label(UiKit.Stretch("Text", chip.SceneObject), string.Empty, 30, Color.White);
        SkipButton = UiKit.Button("Skip", _root, new Vector2(-270, 600), new Vector2(170, 64), "跳过", Chip, Color.White, ad.Skip);
        CloseButton = UiKit.Button("Close", _root, new Vector2(270, 600), new Vector2(170, 64), "关闭 ×", Chip, Color.White, ad.Close);
        BarButton = UiKit.Button("Bar", _root, new Vector2(0, -530), new Vector2(560, 90), "了解详情", Accent, Color.Black, ad.ClickBar);
        _status = UiKit.Label(UiKit.Rect("Status", _root, new Vector2(0, -610), new Vector2(700, 50)), string.Empty, 28, Color.White);
        Refresh();
    }

    /// <summary>The skip button.</summary>
    public Button SkipButton { get; }

    /// <summary>The close button, shown once the video ended.</summary>
    public Button CloseButton { get; }

    /// <summary>The bar under the video.</summary>
    public Button BarButton { get; }

    /// <summary>The countdown label.</summary>
    public Text Countdown => _countdown;

    /// <summary>True when something destroyed the overlay's root (the game's restart).</summary>
    public bool IsGone => _root.IsDestroyed;

    /// <summary>Brings the countdown, the moving picture and the buttons up to date.</summary>
    public void Refresh()
    {
        if (IsGone)
        {
            return;
        }

        // The lower bound keeps the division below defined when the video length is set to zero.
        double total = Math.Max(0.001, LocalSdkOptions.VideoSeconds);
        // Once the ad has ended the full length counts as played, whatever time remains, so the
        // bar is full and the mover stands still.
        double played = _ad.HasEnded ? total : total - _ad.Remaining;
        float share = (float)Math.Clamp(played / total, 0, 1);
        // Rounds up, so 4.5 seconds left reads as 5 and zero appears only when no time remains.
        _countdown.Content = ((int)Math.Ceiling(_ad.Remaining)).ToString(CultureInfo.InvariantCulture) + " 秒";
        // The label's parent is the chip, so its background disappears together with the text.
        _countdown.SceneObject.Parent!.SetActive(!_ad.HasEnded);
        // The mover swings at most 230 sideways and 180 up or down; with its half size of 80 it
        // stays inside the 680 by 900 picture.
        _mover.AnchoredPosition = new Vector2((float)Math.Sin(played * 1.7) * 230, (float)Math.Cos(played * 1.1) * 180);
        // 680 is the track's width: with a 6 second video and 4.5 seconds left, the share is 0.25
        // and the bar is 170 wide.
        _progress.SizeDelta = new Vector2(680 * share, 0);
        SkipButton.SceneObject.SetActive(!_ad.HasEnded);
        SkipButton.Interactable = _ad.CanSkip;
        SkipButton.TargetGraphic!.Color = _ad.CanSkip ? Chip : new Color(0.2f, 0.2f, 0.2f, 0.55f);
        CloseButton.SceneObject.SetActive(_ad.HasEnded);
        _status.Content = _ad.EndNote;
        _status.Color = _ad.HasEnded ? Accent : Muted;
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        if (!IsGone)
        {
            EngineObject.Destroy(_root);
        }
    }
}
