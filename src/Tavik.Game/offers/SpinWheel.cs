/*
 * Shows a prize wheel, turns it to a slice drawn by weight and hands over that slice's items.
 * Create clones a template assembled in code by Build, and Setup has to follow before Start runs,
 * because the entrance routine reads the flags it sets. The button handlers use up a free spin, a
 * video or coins and lead into SpinOneCo, which draws the slice first, turns the wheel to match
 * and then collects. Two fields link these routines: m_isBusy shuts out taps while one runs, and
 * m_completionCode tells the opener how the wheel ended. The wheel switches the lights by calls,
 * while the pointer follows the disc's angle by itself each frame.
 */
using System.Collections;
using System.Globalization;
using Tavik.Engine;

namespace Tavik;

/// <summary>The spin wheel: a full-screen wheel of rewards with a pointer and a ring of lights, spun with the
/// free spin, a rewarded video or coins. The opener polls <see cref="m_completionCode"/> and calls
/// <see cref="Close"/>; on Shop it shows the shop and then a new wheel.</summary>
public sealed class SpinWheel : Behaviour
{
    public const string TemplatePath = "Offers/SpinWheel";
    /// <summary>
    /// Names the video placement both when asking whether a video is ready and when playing it, so
    /// the two must stay the same.
    /// </summary>
    public const string kVideoPage = "spin";
    /// <summary>
    /// Key of the spin counter in the player's save; a different key would start the count again
    /// from 0.
    /// </summary>
    public const string kSpinWheelCountKey = "SpinWheelCount";

    public enum CompletionCode
    {
        None = 0,
        Close = 1,
        /// <summary>
        /// Set when a coin spin is tapped with fewer coins than the price.
        /// </summary>
        Shop = 2,
    }

    [Serializable]
    public class Reward
    {
        /// <summary>
        /// The whole array is collected on a win, but only the first entry supplies the count label
        /// and the flying icon.
        /// </summary>
        public GameItemValue[] itemValues = Array.Empty<GameItemValue>();
        /// <summary>
        /// A relative weight, not a fraction of 1: the chance is this over the sum of the weights,
        /// and a negative weight counts as 0.
        /// </summary>
        public float probability;
        public RectTransform? iconTransform;
        public Label? countLabel;
    }

    public SpinWheelPicker? m_picker;
    /// <summary>
    /// The disc alone. The lights and the pointer sit outside it, so they stay still while it
    /// turns.
    /// </summary>
    public RectTransform? m_rotationTransform;
    /// <summary>
    /// The frame, disc and pointer together; the entrance and the exit move this.
    /// </summary>
    public RectTransform? m_spinBoardTranform;
    public Image? m_backgroundImage;
    public Button? m_closeButton;
    public Canvas? m_canvas;
    public CanvasGroup? m_uiCanvasGroup;
    public RectTransform? m_titleTransform, m_buttonTransform;
    /// <summary>The frame whose bounds place the title above the wheel and the buttons below it.</summary>
    public Image? m_frameRenderer;
    public SpinWheelLights? m_lights;
    public Label? m_priceToSpinLabel;
    public List<Reward> m_rewards = new();
    [NonSerialized] public Camera? m_camera;
    /// <summary>
    /// Nothing in this class sets it back to None, so once it is set the wheel ignores taps and
    /// waits for the opener.
    /// </summary>
    [NonSerialized] public CompletionCode m_completionCode;
    [NonSerialized] public bool m_isBusy;
    /// <summary>
    /// m_isPositive is tested before m_isInGameScene when the analytics event is chosen, so it wins
    /// if both are set.
    /// </summary>
    [NonSerialized] public bool m_isAutoSpinOnStart, m_isCloseOnSpinCompleted, m_isInGameScene, m_isPositive;
    public SpinWheelVideoButton? m_videoButton;
    public Button? m_coinButton;
    public Button? m_freeButton;
    /// <summary>
    /// Index into m_rewards of the latest draw, -1 until the first spin.
    /// </summary>
    [NonSerialized] public int m_lastRewardIndex = -1;
    /// <summary>The entrance is over: the buttons take taps.</summary>
    [NonSerialized] public bool m_isStarted;
    /// <summary>
    /// Kept so that the first spin can stop the idle turn; it is not started again afterwards.
    /// </summary>
    private Tween? m_idleTurn;

    /// <summary>
    /// Null while the system does not exist. The free and video spins then do nothing, but a coin
    /// spin still works.
    /// </summary>
    private static SpinWheelSystem? System => SpinWheelSystem.instanceExists ? SpinWheelSystem.Instance : null;

    /// <summary>
    /// Registers Build under the path on the first call and clones the loaded template after that.
    /// Returns null when the template does not load or has no SpinWheel on it.
    /// </summary>
    public static SpinWheel? Create(Transform parent)
    {
        if (!Templates.IsRegistered(TemplatePath)) Templates.Register(TemplatePath, Build);
        var template = Templates.Load(TemplatePath);
        var wheel = template != null ? template.GetComponent<SpinWheel>() : null;
        return wheel != null ? Instantiate(wheel, parent, false) : null;
    }

    /// <summary>
    /// Call it right after Create. It clears m_isCloseOnSpinCompleted, so an opener that wants the
    /// wheel to close after one spin must set that flag after this call. The three spin buttons
    /// stay hidden until the entrance, or an automatic spin, decides which to show.
    /// </summary>
    public void Setup(Camera? camera, int sortingOrder, bool autoSpin, bool inGameScene, bool positive)
    {
        m_camera = camera;
        if (m_canvas != null)
        {
            m_canvas.WorldCamera = camera;
            m_canvas.RenderMode = camera != null ? RenderMode.ScreenSpaceCamera : RenderMode.ScreenSpaceOverlay;
            m_canvas.SortingLayerName = "UI";
            m_canvas.SortingOrder = sortingOrder;
            m_canvas.OverrideSorting = true;
        }
        m_isAutoSpinOnStart = autoSpin;
        m_isInGameScene = inGameScene;
        m_isPositive = positive;
        m_isCloseOnSpinCompleted = false;
        ShowButtons(free: false, video: false, coin: false);
        Transform.SetAsLastSibling();
    }

    /// <summary>
    /// The absolute value lets the config hold the cost with either sign: -100 and 100 both give
    /// 100. A missing config gives 0.
    /// </summary>
    public static int Price => Math.Abs(GameDataConfig.DefaultInstance.GetConfig()?.coinsData?.spinWheel ?? 0);

    protected override void Start()
    {
        if (m_closeButton != null) m_closeButton.OnClick.AddListener(OnCloseClick);
        if (m_coinButton != null) m_coinButton.OnClick.AddListener(OnCoinButtonClick);
        if (m_videoButton != null && m_videoButton.m_button != null) m_videoButton.m_button.OnClick.AddListener(OnVideoButtonClick);
        if (m_freeButton != null) m_freeButton.OnClick.AddListener(OnFreeButtonClick);
        if (m_priceToSpinLabel != null) m_priceToSpinLabel.Text = Price.ToString(CultureInfo.InvariantCulture);
        StartRoutine(StartCo());
    }

    /// <summary>
    /// The entrance: drops the board in, picks the buttons, reports the display, then places and
    /// fades in the title and buttons. It holds m_isBusy to the end, so no tap counts before
    /// everything is in place.
    /// </summary>
    private IEnumerator StartCo()
    {
        m_isBusy = true;
        // One clockwise turn every 26 seconds, about 14 degrees a second, repeated until SpinOneCo
        // kills it.
        if (m_rotationTransform != null)
            m_idleTurn = m_rotationTransform.DOLocalRotate(new Vector3(0, 0, -360), 26f, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetLoops(-1);
        if (m_backgroundImage != null)
        {
            m_backgroundImage.Color = new Color(0, 0, 0, 0);
            m_backgroundImage.DOFade(0.8f, 0.25f);
        }
        // Coins show the bare number, such as 50; other items show a count, such as X1. A slice
        // whose first value has no item keeps its label as it is.
        foreach (var r in m_rewards)
        {
            var first = r.itemValues.FirstOrDefault();
            if (r.countLabel != null && first?.item != null)
                r.countLabel.Text = first.item.itemName == GameItemName.Name.Coin
                    ? first.value.ToString(CultureInfo.InvariantCulture)
                    : "X" + first.value.ToString(CultureInfo.InvariantCulture);
        }
        if (m_uiCanvasGroup != null) m_uiCanvasGroup.Alpha = 0f;
        if (m_spinBoardTranform != null)
        {
            // The resting place is read before the board is lifted by 500, so the tween has the
            // right spot to come back to.
            var place = m_spinBoardTranform.AnchoredPosition;
            m_spinBoardTranform.AnchoredPosition = place + new Vector2(0, 500);
            m_spinBoardTranform.DOAnchorPos(place, 0.25f).SetEase(Ease.OutBack);
            m_spinBoardTranform.LocalScale = new Vector3(0.2f, 1.2f, 1f);
            m_spinBoardTranform.DOScale(1f, 0.25f).SetEase(Ease.OutBack);
        }
        yield return null;
        bool hasVideo = RewardVideoHelper.HasRewardVideo(kVideoPage);
        if (!m_isAutoSpinOnStart) ShowSpinButtons(hasVideo);
        var analytics = TavikAnalytics.Instance;
        if (m_isPositive) analytics.DisplaySpinPositive();
        else if (m_isInGameScene) analytics.DisplaySpinFromGameScene();
        else analytics.DisplaySpinFromLevelScene();
        if (hasVideo)
        {
            if (m_isPositive) analytics.DisplaySpinWithVideoPositive();
            else if (m_isInGameScene) analytics.DisplaySpinWithVideoInGameScene();
            else analytics.DisplaySpinWithVideoInLevelScene();
        }
        yield return null;
        m_lights?.Init();
        // As long as the board's drop. LayoutUI measures the frame in world space, so measuring
        // while the board still moves or stretches would misplace the title and buttons.
        yield return new WaitSeconds(0.25f);
        LayoutUI();
        yield return null;
        // The group stayed at alpha 0 until now, so the title and buttons are not seen jumping to
        // their places.
        if (m_uiCanvasGroup != null) m_uiCanvasGroup.DOFade(1f, 0.15f);
        m_isBusy = false;
        m_isStarted = true;
        // An automatic spin goes straight to SpinOneCo and uses no free spin, video or coins here.
        if (m_isAutoSpinOnStart) StartRoutine(SpinOneCo());
        else m_lights?.ShowRandomMode(0.2f);
    }

    /// <summary>The title sits just above the frame and the buttons just below it, whatever the screen's
    /// shape, so neither reaches into the map's bars.</summary>
    public void LayoutUI()
    {
        if (m_frameRenderer == null) return;
        // World bounds, because the frame and the two rects have different parents; PlaceAt turns
        // the edge back into each parent's own space.
        var bounds = GameUtility.GetBoundsInWorld(m_frameRenderer.RectTransform);
        float top = bounds.center.y + bounds.extents.y;
        float bottom = bounds.center.y - bounds.extents.y;
        if (m_titleTransform != null) PlaceAt(m_titleTransform, top, 0.5f);
        if (m_buttonTransform != null) PlaceAt(m_buttonTransform, bottom, -0.5f);
    }

    /// <summary>Centres the rect at x 0 of its parent, half its height above (or below) the world height y.</summary>
    private static void PlaceAt(RectTransform rt, float worldY, float halfHeights)
    {
        // The factor multiplies the full height: 0.5 lifts a title 140 high by 70, so its lower
        // edge meets the line, and -0.5 drops buttons 180 high by 90. This relies on the rect's
        // pivot being at its centre.
        if (rt.Parent is not RectTransform parent) return;
        var local = parent.InverseTransformPoint(new Vector3(0, worldY, 0));
        var area = parent.Rect;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        // The parent's centre measured from its pivot, since a centred anchor counts from there.
        // For a parent 1920 high this is 0 with a central pivot and 960 with the pivot at the
        // bottom.
        float centreY = area.y + area.height * 0.5f;
        rt.AnchoredPosition = new Vector2(0, local.y - centreY + halfHeights * rt.Rect.height);
    }

    /// <summary>
    /// A free spin hides the paid ways until it is used. Otherwise the coin button is shown even if
    /// the player has too few coins, as that tap leads to the shop.
    /// </summary>
    private void ShowSpinButtons(bool hasVideo)
    {
        var s = System;
        if (s != null && s.HasFreeSpin()) ShowButtons(free: true, video: false, coin: false);
        else ShowButtons(free: false, video: hasVideo, coin: true);
    }

    private void ShowButtons(bool free, bool video, bool coin)
    {
        if (m_freeButton != null) m_freeButton.GameObject.SetActive(free);
        if (m_videoButton != null) m_videoButton.GameObject.SetActive(video);
        if (m_coinButton != null) m_coinButton.GameObject.SetActive(coin);
    }

    /// <summary>
    /// Checked by each tap handler. The completion code is part of it so that a second tap cannot
    /// start a spin while the opener is still reacting to the first.
    /// </summary>
    private bool Ignored => m_isBusy || m_completionCode != CompletionCode.None;

    /// <summary>
    /// Only leaves word for the opener; the wheel goes away when the opener calls Close.
    /// </summary>
    public void OnCloseClick()
    {
        if (!Ignored) m_completionCode = CompletionCode.Close;
    }

    /// <summary>
    /// Asks the system again at the tap instead of trusting the button's visibility, and uses up
    /// the free spin before the turn starts.
    /// </summary>
    public void OnFreeButtonClick()
    {
        if (Ignored || System == null || !System.HasFreeSpin()) return;
        System.UseFreeSpin();
        AppStatisticManager.Instance.OnSpin(ConsumeSourceType.Free);
        StartRoutine(SpinOneCo());
    }

    public void OnVideoButtonClick()
    {
        if (Ignored || System == null || !System.HasFreeVideo()) return;
        if (m_isPositive) TavikAnalytics.Instance.ClickSpinVideoPositive();
        else if (m_isInGameScene) TavikAnalytics.Instance.ClickSpinVideoInGameScene();
        else TavikAnalytics.Instance.ClickSpinVideoInLevelScene();
        StartRoutine(WatchVideoCo());
    }

    public void OnCoinButtonClick()
    {
        if (!Ignored) StartRoutine(SpinWithCoinCo());
    }

    /// <summary>
    /// Plays the video and spins only if it ended with a reward. If it did not, the buttons are
    /// still showing and m_isBusy is clear, so the player can choose again.
    /// </summary>
    private IEnumerator WatchVideoCo()
    {
        m_isBusy = true;
        yield return null;
        var videos = RewardVideoController.Instance;
        videos.PlayVideo(kVideoPage, WatchVideoSource.SpinWheel);
        while (videos.m_isWatchingVideo) yield return null;
        m_isBusy = false;
        if (!videos.m_shouldReward) yield break;
        AppStatisticManager.Instance.OnSpin(ConsumeSourceType.Video);
        // Waits for the nested spin, collection included, so the video spin is recorded with the
        // system after that.
        yield return SpinOneCo();
        System?.UseSpinWithVideo();
    }

    private IEnumerator SpinWithCoinCo()
    {
        m_isBusy = true;
        yield return null;
        var coins = Player.instanceExists ? Player.Instance.m_inventory.GetItem(GameItemName.Name.Coin) : null;
        // A missing coin item is treated like too few coins. Having exactly the price is enough.
        if (coins == null || coins.value < Price)
        {
            m_completionCode = CompletionCode.Shop;
            m_isBusy = false;
            yield break;
        }
        // The coins are taken before the spin begins. m_isBusy stays true from here into
        // SpinOneCo, which leaves no gap for another tap.
        System?.OnSpinWithCoin();
        AppStatisticManager.Instance.OnSpin(ConsumeSourceType.Coin);
        coins.ChangeGameItemValue(-Price, InventoryTrace.ChangedReason.Spin);
        StartRoutine(SpinOneCo());
    }

    /// <summary>The slice a draw falls in: the first slice i with (weights before i) ≤ draw &lt; (that + its weight).
    /// A draw at the total (both ends can be drawn) goes to the last slice with a weight; -1 only when no slice
    /// has a weight.</summary>
    public static int PickIndex(IReadOnlyList<float> weights, float draw)
    {
        // With the wheel's own weights 20, 12, 12, 10, 24, 10, 2, 10, a draw of 50 passes 20, 32
        // and 44 and falls in slice 3 (44 to 54), while a draw of 100 matches no slice and gives
        // slice 7.
        float total = 0f;
        int lastPositive = -1;
        for (int i = 0; i < weights.Count; i++)
        {
            if (weights[i] > 0f) lastPositive = i;
            total += Math.Max(0f, weights[i]);
        }
        if (lastPositive < 0) return -1;
        float sum = 0f;
        for (int i = 0; i < weights.Count; i++)
        {
            // Negative weights are cut to 0 here just as in the draw's upper bound, so the slices
            // cover exactly the range drawn from.
            float w = Math.Max(0f, weights[i]);
            if (w > 0f && sum <= draw && draw < sum + w) return i;
            sum += w;
        }
        return lastPositive;
    }

    public float TotalWeight => m_rewards.Sum(r => Math.Max(0f, r.probability));

    public int PickRandomReward()
    {
        var weights = m_rewards.Select(r => r.probability).ToArray();
        float r = Rand.Range(0f, weights.Sum(w => Math.Max(0f, w)));
        Log.Info("spin, probability:{0}", r);
        return PickIndex(weights, r);
    }

    /// <summary>The wheel's resting angle for a slice: slice centres at b/2 − b·index, in 0..360.</summary>
    public static float RestingAngle(int index, int count)
    {
        // For 8 slices b is 45: slice 0 rests at 22.5, slice 1 at 337.5 and slice 7 at 67.5.
        // Adding 360 before the remainder keeps the result positive for an index in range.
        float b = 360f / count;
        float a = (b / 2f - b * index + 360f) % 360f;
        return a < 0 ? a + 360f : a;
    }

    /// <summary>
    /// The one path for automatic, free, video and coin spins. Payment is the caller's part; this
    /// routine counts the spin, draws, turns, collects and then either shows the buttons again or
    /// reports Close.
    /// </summary>
    private IEnumerator SpinOneCo()
    {
        m_isBusy = true;
        // Past this check PickIndex cannot return -1 and the slice count is not 0, which
        // RestingAngle's division and CollectCo's indexing depend on.
        if (TotalWeight <= 0f || m_rewards.Count == 0)
        {
            // Nothing could be won: the spin is refused and nothing is spent on it.
            Log.Error("SpinWheel: no slice has a weight; the spin is refused");
            m_isBusy = false;
            yield break;
        }
        ShowButtons(free: false, video: false, coin: false);
        var save = GameResourceHelper.GetPlayerDataSave();
        save.SetValue(kSpinWheelCountKey, save.GetValue(kSpinWheelCountKey, 0) + 1);
        save.Save();
        yield return null;
        m_lights?.ShowSpinMode(0.2f);
        // The idle tween writes the same rotation, so left alive it would fight the spin for the
        // angle.
        m_idleTurn?.Kill();
        m_idleTurn = null;
        // The result is fixed before the wheel speeds up; the turn only shows it.
        int index = PickRandomReward();
        Log.Info("spin, rewardIndex:{0}", index);
        m_lastRewardIndex = index;
        float a = RestingAngle(index, m_rewards.Count);
        m_picker?.SetTicking(true);
        // The target is a - 800, below any starting angle in 0..360, so the wheel runs clockwise
        // for more than a full turn. It also ends exactly 280 degrees before the resting angle:
        // for a = 22.5 it stops at -777.5, which is the same as 302.5.
        yield return RotateToCo(a + 280f - 1080f, 410f, 1f, Ease.InQuad, 205f);
        // Brought back into 0..360 so the second leg starts from the same number that RotateToCo
        // reads from the transform.
        float current = Angle() % 360f;
        if (current < 0) current += 360f;
        SetAngle(current);
        // The last 280 degrees, slowing from 410 towards 30 degrees a second. From 302.5 it ends
        // at 22.5; for a = 337.5 it runs from 257.5 to -22.5, the same position.
        yield return RotateToCo(current - 280f, 410f, 2f, Ease.OutQuad, 30f, slowDown: true);
        // Writes the resting angle in its 0..360 form and removes any rounding left from the two
        // legs.
        SetAngle(a);
        m_lights?.ShowWinMode(0f);
        m_picker?.SetTicking(false);
        yield return CollectCo(index);
        // The spin buttons stay hidden on this path, as the opener is about to take the wheel
        // away.
        if (m_isCloseOnSpinCompleted)
        {
            yield return new WaitSeconds(0.5f);
            m_completionCode = CompletionCode.Close;
            m_isBusy = false;
            yield break;
        }
        m_lights?.ShowRandomMode(0.2f);
        ShowSpinButtons(RewardVideoHelper.HasRewardVideo(kVideoPage));
        m_isBusy = false;
    }

    private float Angle() => m_rotationTransform != null ? m_rotationTransform.LocalEulerAngles.z : 0f;

    private void SetAngle(float angle)
    {
        if (m_rotationTransform != null) m_rotationTransform.LocalRotation = Quaternion.Euler(0, 0, angle);
    }

    /// <summary>Turns toward the target: the speed eases between the full speed and the other bound over the
    /// ease's time, and the angle lands exactly on the target.</summary>
    private IEnumerator RotateToCo(float target, float fullSpeed, float easeSeconds, Ease ease, float otherSpeed, bool slowDown = false)
    {
        // Target is an unwrapped angle and may lie far outside 0..360, which is how a leg can
        // cover more than one turn; the sign of the difference sets the direction.
        float start = Time.time;
        float angle = slowDown ? Angle() % 360f : Angle();
        if (angle < 0) angle += 360f;
        if (slowDown) angle = Mathf.Clamp(angle, -100000f, 100000f);
        var unwrapped = angle;
        while (!Mathf.Approximately(unwrapped, target))
        {
            // Stays at 1 once the ease time is over, so the wheel goes on at the final speed until
            // it arrives. That speed must be above 0 or the loop would not end.
            float p = Math.Clamp((Time.time - start) / easeSeconds, 0f, 1f);
            float speed = slowDown ? Easing.EasedValue(fullSpeed, otherSpeed, p, ease) : Easing.EasedValue(otherSpeed, fullSpeed, p, ease);
            float step = speed * Time.deltaTime;
            // The last step is cut to the distance left; a full step could overshoot and make the
            // wheel jitter around the target.
            if (Math.Abs(target - unwrapped) <= step) unwrapped = target;
            else unwrapped += Math.Sign(target - unwrapped) * step;
            SetAngle(unwrapped);
            yield return null;
        }
    }

    /// <summary>
    /// Hands the slice's items to the collect effect and waits until it is hidden or destroyed.
    /// Index must be a valid slice.
    /// </summary>
    private IEnumerator CollectCo(int index)
    {
        var reward = m_rewards[index];
        // Placed beside the wheel when it has a parent, so the effect does not hang on the wheel's
        // own object.
        var parent = Transform.Parent ?? Transform;
        var effect = GameItemCollectEffect.Create(parent);
        // New values are made so the effect does not work on the slice's own objects; entries
        // without an item are dropped.
        var items = reward.itemValues.Where(v => v?.item != null).Select(v => new GameItemValue(v.item!, v.value, v.time)).ToList();
        if (effect == null)
        {
            // Without an effect the items are granted and saved directly. The time is in minutes,
            // so 2 items of 30 minutes give 2 * 30 * 60 = 3600 seconds, and a counted item gives
            // 0.
            foreach (var v in items) RewardGrant.Apply(v.item, v.value, v.value, v.value * v.time * 60, InventoryTrace.ChangedReason.Spin);
            GrantSave.SaveNow();
            yield break;
        }
        // 50 above the wheel's own sorting order, so the flying items are drawn over it.
        effect.Setup(m_camera, (m_canvas != null ? m_canvas.SortingOrder : 0) + 50, null);
        yield return null;
        Transform? icon = null;
        if (reward.iconTransform != null && reward.iconTransform.GameObject.GetComponent<Image>() is { } image)
            icon = OfferFlow.RewardIconObject(image, reward.itemValues.FirstOrDefault());
        effect.Collect(items, icon, 1.5f, false, true, InventoryTrace.ChangedReason.Spin);
        while (IsAlive(effect) && effect.m_isShow) yield return null;
    }

    public void Close() => StartRoutine(CloseCo());

    /// <summary>
    /// Slides the board up and fades the rest. The wait equals the longest tween, 0.15 seconds, so
    /// the object is destroyed after they have played.
    /// </summary>
    private IEnumerator CloseCo()
    {
        m_isBusy = true;
        if (m_spinBoardTranform != null)
            m_spinBoardTranform.DOAnchorPos(m_spinBoardTranform.AnchoredPosition + new Vector2(0, 300), 0.15f).SetEase(Ease.InBack);
        if (m_uiCanvasGroup != null) m_uiCanvasGroup.DOFade(0f, 0.12f);
        if (m_backgroundImage != null) m_backgroundImage.DOFade(0f, 0.12f);
        yield return new WaitSeconds(0.15f);
        Destroy(GameObject);
    }

    /// <summary>
    /// The order is the order on the wheel. The weights add up to 100, so each reads as a
    /// percentage: the 300 coin slice comes up 2 times in 100. Build takes the slice angles, the
    /// wheel picture and the peg count from this table's length.
    /// </summary>
    private static readonly (GameItemName.Name kind, int value, float weight)[] s_slices =
    {
        (GameItemName.Name.Coin, 50, 20), (GameItemName.Name.Bomb, 1, 12), (GameItemName.Name.Coin, 100, 12), (GameItemName.Name.Rainbow, 1, 10),
        (GameItemName.Name.Coin, 20, 24), (GameItemName.Name.Lightning, 1, 10), (GameItemName.Name.Coin, 300, 2), (GameItemName.Name.Fireball, 1, 10),
    };

    /// <summary>
    /// Assembles the template in code. Labels for the slice counts are left empty here and filled
    /// by the entrance, and the button listeners are added in Start.
    /// </summary>
    private static GameObject Build()
    {
        var go = UiKit.OverlayRoot("SpinWheel", out var canvas);
        var wheel = go.AddComponent<SpinWheel>();
        wheel.m_canvas = canvas;
        var bgGo = UIObjects.Create("Background", go.Transform);
        ((RectTransform)bgGo.Transform).Stretch();
        wheel.m_backgroundImage = bgGo.AddComponent<Image>();
        wheel.m_backgroundImage.Color = new Color(0, 0, 0, 0.8f);
        var ui = new UiKit(go.Transform);

        var board = ui.NewRect("Board");
        // Centred, so the title above the frame and the buttons below it stay clear of the map's bars.
        board.Place(new Vector2(0.5f, 0.5f), new Vector2(900, 900), new Vector2(0, -10));
        wheel.m_spinBoardTranform = board;
        ui.Under(board, () =>
        {
            var frame = ui.ImageAt("Frame", PanelArt.Disc(), 940, 940, Vector2.zero);
            frame.Color = Color.Hex("#5B2F8C");
            wheel.m_frameRenderer = frame;
            var lights = frame.GameObject.AddComponent<SpinWheelLights>();
            ui.Under(frame.Transform, () =>
            {
                for (int i = 0; i < 16; i++)
                {
                    // Clockwise from the top: light 0 is at (0, 445) and light 4 at (445, 0). The
                    // radius of 445 lies in the rim between the disc's edge at 430 and the frame's
                    // at 470.
                    float t = i / 16f * MathF.PI * 2f;
                    var light = ui.ImageAt("Light" + i, PanelArt.Glow(64), 64, 64, new Vector2(MathF.Sin(t) * 445f, MathF.Cos(t) * 445f));
                    light.Color = new Color(1f, 0.95f, 0.6f, 0f);
                    lights.m_lights.Add(light);
                }
            });
            wheel.m_lights = lights;
            var disc = ui.ImageAt("Wheel", OfferArt.Wheel(s_slices.Length), 860, 860, Vector2.zero);
            wheel.m_rotationTransform = disc.RectTransform;
            ui.Under(disc.Transform, () =>
            {
                float b = 360f / s_slices.Length;
                for (int i = 0; i < s_slices.Length; i++)
                {
                    var (kind, value, weight) = s_slices[i];
                    // Slice i comes to rest under the pointer at its resting angle: its centre sits at the
                    // opposite angle from the top (counter-clockwise as the angle grows).
                    float deg = -RestingAngle(i, s_slices.Length);
                    float rad = deg * MathF.PI / 180f;
                    // Slice 0 has deg -22.5 and sits just right of the top, at about (103, 249);
                    // turning the disc by its resting angle of 22.5 brings it under the pointer.
                    var dir = new Vector2(-MathF.Sin(rad), MathF.Cos(rad));
                    var holder = ui.NewRect("Slice" + i);
                    holder.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 260), dir * 270f);
                    holder.LocalRotation = Quaternion.Euler(0, 0, deg);
                    Image icon = null!;
                    Label count = null!;
                    ui.Under(holder, () =>
                    {
                        icon = ui.ImageAt("Icon", PanelArt.ItemIcon(kind), 120, 120, new Vector2(0, 40));
                        count = ui.OutlinedAt("Count", "", 46, new Vector2(200, 64), new Vector2(0, -50));
                    });
                    // Added in slice order, because the index drawn from m_rewards is also the
                    // index RestingAngle turns to.
                    wheel.m_rewards.Add(new Reward
                    {
                        itemValues = new[] { OfferFlow.Value(kind, value) },
                        probability = weight,
                        iconTransform = icon.RectTransform,
                        countLabel = count,
                    });
                }
            });
            // Hinged near its top, the pointer swings when a peg between two slices passes under it.
            var pointer = ui.ImageAt("Pointer", OfferArt.Pointer(), 130, 150, new Vector2(0, 440 + 150 * 0.25f));
            // The pivot is three quarters up the 150 high picture. The extra 37.5 in its position
            // makes up for that and keeps the picture centred at height 440, over the disc's rim.
            pointer.RectTransform.Pivot = new Vector2(0.5f, 0.75f);
            var picker = pointer.GameObject.AddComponent<SpinWheelPicker>();
            picker.m_wheel = wheel.m_rotationTransform;
            picker.m_pegCount = s_slices.Length;
            wheel.m_picker = picker;
        });

        var uiGroupGo = UIObjects.Create("UI", go.Transform);
        ((RectTransform)uiGroupGo.Transform).Stretch();
        // A group of its own, so the title and buttons can fade without the board and the
        // background.
        wheel.m_uiCanvasGroup = uiGroupGo.AddComponent<CanvasGroup>();
        var top = new UiKit(uiGroupGo.Transform);
        wheel.m_titleTransform = (RectTransform)top.OutlinedAt("Title", UiKit.Tr("SpinWheel", "Lucky wheel"), 96, new Vector2(900, 140), new Vector2(0, 700)).Transform;
        wheel.m_closeButton = top.CloseButton(120, new Vector2(-70, -150));
        var buttons = top.NewRect("Buttons");
        buttons.Place(new Vector2(0.5f, 0.5f), new Vector2(900, 180), new Vector2(0, -520));
        wheel.m_buttonTransform = buttons;
        top.Under(buttons, () =>
        {
            wheel.m_freeButton = top.ButtonAt("Free", UiKit.Tr("FreeSpin", "Free spin"), new Vector2(480, 160), Vector2.zero, UiKit.Green, 0.4f);
            wheel.m_coinButton = top.ButtonAt("Coin", "", new Vector2(420, 160), new Vector2(-230, 0), UiKit.Orange);
        });
        top.Under(wheel.m_coinButton!.Transform, () =>
        {
            var row = top.Row("Content", 12, () =>
            {
                top.Outlined("Spin", UiKit.Tr("Spin", "Spin"), 54);
                wheel.m_priceToSpinLabel = top.CoinPrice("100", 50);
            });
            UiKit.Pin(row, new Vector2(0.5f, 0.5f), new Vector2(0, 2));
        });
        Button video = null!;
        top.Under(buttons, () => video = top.ButtonAt("Video", "", new Vector2(420, 160), new Vector2(230, 0), UiKit.Blue));
        var vb = video.GameObject.AddComponent<SpinWheelVideoButton>();
        vb.m_button = video;
        top.Under(video.Transform, () =>
        {
            var free = top.Layer("Free", () =>
            {
                top.ImageAt("Video", PanelArt.PlayVideo(), 80, 80, new Vector2(-120, 2));
                top.OutlinedAt("Label", UiKit.Tr("Spin", "Spin"), 54, new Vector2(240, 100), new Vector2(40, 2));
            });
            vb.m_videoFreeGameObject = free.GameObject;
            var cd = top.Layer("Cd", () => vb.m_cdLabel = top.OutlinedAt("Time", "", 50, new Vector2(380, 100), new Vector2(0, 2)));
            vb.m_videoCdGameObject = cd.GameObject;
        });
        wheel.m_videoButton = vb;
        return go;
    }
}

/// <summary>The ring of lights around the wheel: blinking halves while idle, one running light while it spins,
/// all together when it stops.</summary>
public sealed class SpinWheelLights : Behaviour
{
    public enum Mode
    {
        None = 0,
        Random = 1,
        Spin = 2,
        Win = 3,
    }

    public List<Image> m_lights = new();
    [NonSerialized] public Mode m_mode;
    private Routine? m_running;

    /// <summary>
    /// Puts the lights out at once, without a fade, and leaves the mode alone.
    /// </summary>
    public void Init()
    {
        foreach (var l in m_lights) SetLight(l, false, 0f);
    }

    public void ShowRandomMode(float delay) => Switch(Mode.Random, RandomModeCo(delay));
    public void ShowSpinMode(float delay) => Switch(Mode.Spin, SpinModeCo(delay));
    public void ShowWinMode(float delay) => Switch(Mode.Win, WinModeCo(delay));

    private void Switch(Mode mode, IEnumerator routine)
    {
        // Asking for the current mode again changes nothing, so the blinking does not restart; the
        // routine passed in is dropped before any of it has run.
        if (m_mode == mode) return;
        // The old loop has no end of its own, and two loops would set the same lights against each
        // other.
        if (m_running != null) StopRoutine(m_running);
        m_mode = mode;
        m_running = StartRoutine(routine);
    }

    private static void SetLight(Image light, bool on, float fade)
    {
        if (fade <= 0f) light.Color = new Color(light.Color.r, light.Color.g, light.Color.b, on ? 1f : 0f);
        else light.DOFade(on ? 1f : 0f, fade);
    }

    private IEnumerator RandomModeCo(float delay)
    {
        yield return new WaitSeconds(delay);
        int k = m_lights.Count;
        while (true)
        {
            // Neighbours differ and each pass swaps them: with 16 lights k starts at 16, so the
            // odd lights come on first, and at 17 the even ones do.
            for (int i = 0; i < m_lights.Count; i++) SetLight(m_lights[i], (k - i) % 2 != 0, 0.15f);
            k++;
            yield return new WaitSeconds(0.3f);
        }
    }

    private IEnumerator SpinModeCo(float delay)
    {
        yield return null;
        // Clears whatever the last mode left lit, so the running light starts on a dark ring.
        foreach (var l in m_lights) SetLight(l, false, 0.2f);
        yield return new WaitSeconds(delay);
        int k = 0;
        // The count check also guards the remainder below against an empty list. With 16 lights a
        // round takes 1.6 seconds, and the 0.15 second fade outlasts the 0.1 second step, which
        // leaves a short trail.
        while (m_lights.Count > 0)
        {
            for (int i = 0; i < m_lights.Count; i++) SetLight(m_lights[i], i == k, 0.15f);
            k = (k + 1) % m_lights.Count;
            yield return new WaitSeconds(0.1f);
        }
    }

    private IEnumerator WinModeCo(float delay)
    {
        yield return new WaitSeconds(delay);
        // Starts with the lights going out, so the first flash together stands out from the
        // running light.
        bool on = false;
        while (true)
        {
            foreach (var l in m_lights) SetLight(l, on, 0.15f);
            on = !on;
            yield return new WaitSeconds(0.3f);
        }
    }
}

/// <summary>The wheel's video button: "Spin" with the video mark while a video spin is ready, else the time
/// until it returns.</summary>
public sealed class SpinWheelVideoButton : Behaviour
{
    public Button? m_button;
    public GameObject? m_videoFreeGameObject;
    public GameObject? m_videoCdGameObject;
    public Label? m_cdLabel;

    /// <summary>
    /// Shows one of the two layers and hides the other, touching them only on a change. With no
    /// system the waiting layer shows and its text is left alone.
    /// </summary>
    protected override void Update()
    {
        var s = SpinWheelSystem.instanceExists ? SpinWheelSystem.Instance : null;
        bool free = s != null && s.HasFreeVideo();
        if (m_videoFreeGameObject != null && m_videoFreeGameObject.ActiveSelf != free) m_videoFreeGameObject.SetActive(free);
        if (m_videoCdGameObject != null && m_videoCdGameObject.ActiveSelf == free) m_videoCdGameObject.SetActive(!free);
        if (!free && m_cdLabel != null && s != null) m_cdLabel.Text = OfferFlow.HoursText(s.NextFreeVideoTimeSpan());
    }
}

/// <summary>The wheel's pointer, hinged near its top: each peg between two slices that passes under it gives it
/// a flick (a torque against the wheel's turn), a spring swings it back, and while the wheel spins each flick
/// ticks. Once the wheel stops no peg passes, so the ticking stops with it.</summary>
public sealed class SpinWheelPicker : Behaviour
{
    /// <summary>The torque a peg gives the pointer, in the wheel's turning sense (the wheel turns clockwise).</summary>
    public const float kPegTorque = -1f;
    /// <summary>Degrees per second of swing that one unit of torque gives.</summary>
    public const float kTorqueToSwing = 520f;
    /// <summary>
    /// With these two values the damping of 16 is well under the critical 2 * sqrt(700), about 53,
    /// so the pointer swings past its rest a few times before it settles.
    /// </summary>
    public const float kStiffness = 700f;
    public const float kDamping = 16f;
    public const float kMaxSwing = 38f;

    /// <summary>The turning wheel whose pegs the pointer meets.</summary>
    public RectTransform? m_wheel;
    /// <summary>Pegs on the wheel, one at each border between slices.</summary>
    public int m_pegCount = 8;
    [NonSerialized] public float m_swing;
    [NonSerialized] public float m_swingSpeed;
    /// <summary>Pegs met so far (every flick, heard or not).</summary>
    [NonSerialized] public int m_hitCount;
    /// <summary>Flicks heard: the tick plays only while the wheel spins.</summary>
    [NonSerialized] public int m_tickCount;
    /// <summary>
    /// Governs sound and m_tickCount only; pegs push the pointer during the silent idle turn as
    /// well.
    /// </summary>
    [NonSerialized] public bool m_isTicking;
    private float m_lastWheelAngle;
    /// <summary>
    /// False until the first reading, so the wheel's starting angle is not taken for a turn that
    /// crossed pegs.
    /// </summary>
    private bool m_hasLastAngle;

    public void SetTicking(bool on) => m_isTicking = on;

    /// <summary>A peg's push: it changes the swing's speed at once.</summary>
    public void AddTorque(float torque) => m_swingSpeed += torque * kTorqueToSwing;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (m_wheel != null && m_pegCount > 0)
        {
            float angle = m_wheel.LocalEulerAngles.z;
            if (m_hasLastAngle)
            {
                // The turn since the last frame, the short way round, and every peg border it crossed.
                float delta = ((angle - m_lastWheelAngle) % 360f + 540f) % 360f - 180f;
                // The borders are at multiples of this, 45 degrees for 8 pegs, while the resting
                // angles fall halfway between them, so the wheel stops clear of a peg.
                float pitch = 360f / m_pegCount;
                int before = (int)MathF.Floor(m_lastWheelAngle / pitch);
                // Uses the unwrapped angle, so a turn through 0 counts: from 2 to 357 delta is -5,
                // and the floor goes from 0 to -1, one peg. A plain cast would round -3 / 45 to 0
                // and miss it. A turn of more than half a circle in one frame would be read as
                // going the other way.
                int after = (int)MathF.Floor((m_lastWheelAngle + delta) / pitch);
                int crossed = Math.Abs(after - before);
                for (int i = 0; i < crossed; i++) OnPegHit(Math.Sign(delta));
            }
            m_lastWheelAngle = angle;
            m_hasLastAngle = true;
        }
        // With no time passed the spring stands still, though pegs met above have already changed
        // its speed.
        if (dt > 0f)
        {
            float accel = -kStiffness * m_swing - kDamping * m_swingSpeed;
            // The speed is advanced first and the new speed moves the swing. In the opposite order
            // this stiff spring would gain energy at long frames, such as 30 a second, and swing
            // ever wider.
            m_swingSpeed += accel * dt;
            m_swing += m_swingSpeed * dt;
            if (Math.Abs(m_swing) > kMaxSwing)
            {
                // Held at the limit with its speed cleared, so pushes from a fast wheel do not
                // pile up and delay the swing back.
                m_swing = Math.Sign(m_swing) * kMaxSwing;
                m_swingSpeed = 0f;
            }
        }
        Transform.LocalRotation = Quaternion.Euler(0, 0, m_swing);
    }

    /// <summary>
    /// Runs once for each border crossed, so three pegs in one frame push three times. A negative
    /// direction is a clockwise turn and takes 520 degrees a second off the swing speed.
    /// </summary>
    private void OnPegHit(int direction)
    {
        m_hitCount++;
        // The peg pushes the pointer the way the wheel turns.
        AddTorque(direction < 0 ? kPegTorque : -kPegTorque);
        if (!m_isTicking) return;
        m_tickCount++;
        AudioManager.Instance.PlaySound(GameSounds.kWheelTick);
    }
}
