/*
 * Teaches boosters through overlay panels and builds, in code, the templates for these and the
 * other tutorial panels. TutorialManager calls RegisterTemplates before it loads a template; each
 * registered factory makes the panel with its mask, spotlight, pointer and text, and a bind
 * callback hands those parts to the panel's fields. Once shown, a panel starts a coroutine:
 * Tutorial_BoosterExplain has its own, while the three energy overlays share EnergyCo and differ
 * only in its arguments. The coroutine waits for the panel to open, points at the target, unlocks
 * the booster and waits for a touch. It must end by completing the panel, because the manager
 * polls m_isCompleted before it closes and destroys the overlay.
 */
using System.Collections;
using Tavik.Engine;

namespace Tavik;

/// <summary>Introduces a booster that has no meter: the spotlight finds its button, the finger points at it,
/// and a touch there loads the booster into the turret.</summary>
public class Tutorial_BoosterExplain : TutorialPanel
{
    /// <summary>
    /// Filled by the bind callback in RegisterTemplates, which has to assign each part that the
    /// coroutine is meant to move or show.
    /// </summary>
    public RectTransform? m_fingerTransform;
    public GameObject? m_maskSortingGroup;
    public RectTransform? m_maskTransform;
    public Label? m_descLabel;

    /// <summary>
    /// Mask and finger start switched off, so neither shows at its template position before RunCo
    /// has worked out where the booster's button is.
    /// </summary>
    public override void OnInstantiateFromPrefab() => TutorialOverlays.Hide(m_maskSortingGroup, m_fingerTransform);

    protected override void OnShow() => StartRoutine(RunCo());

    private IEnumerator RunCo()
    {
        yield return null;
        SetDescription(m_descLabel, BoosterTerm("Tutorial_ExplainBooster_"));
        yield return WaitOpenedCo();
        ShowMask(m_maskSortingGroup);
        var booster = Booster;
        // Without a booster there is nothing to touch, so the panel completes at once; otherwise
        // the manager's wait, and the level start behind it, would not end.
        if (booster == null) { Complete(m_maskSortingGroup); yield break; }
        // The point returned here serves both the spotlight and the finger, so the two stay on the
        // same target.
        var target = FitSpotlight(m_maskTransform, booster.transform as RectTransform, booster.GetCollectTargetPoint());
        yield return SpotlightToCo(m_maskTransform, target, 0.25f, true);
        TutorialOverlays.PlaceFinger(m_fingerTransform, target);
        // The unlock comes before the wait for a touch, the loading into the turret only after it.
        booster.UnLockCurrentLevel();
        yield return null;
        yield return WaitTouchCo(m_maskTransform);
        if (m_bubbleGame != null) m_bubbleGame.UseBoosterBeforeGameStart(booster);
        Complete(m_fingerTransform != null ? m_fingerTransform.GameObject : null, m_maskSortingGroup);
    }
}

/// <summary>Introduces an energy booster: the spotlight sits on its button, an arrow above it; any touch
/// goes on.</summary>
public class Tutorial_EnergyBooster_Unlock : TutorialPanel
{
    public RectTransform? m_arrowTransform;
    public GameObject? m_maskSortingGroup;
    public RectTransform? m_maskTransform;
    public Label? m_descLabel;
    public RectTransform? m_continueButtonTransform;

    public override void OnInstantiateFromPrefab() => TutorialOverlays.Hide(m_maskSortingGroup, m_arrowTransform);

    /// <summary>
    /// An arrow is passed, so EnergyCo aims at the button; false lets a touch anywhere go on, and
    /// 0.1 holds back the listening for that many real seconds.
    /// </summary>
    protected override void OnShow() => StartRoutine(TutorialOverlays.EnergyCo(this, "Tutorial_ExplainBooster_", m_descLabel, m_maskSortingGroup, m_maskTransform, m_arrowTransform, false, 0.1f));
}

/// <summary>The introduced energy booster is full: a touch on its button loads it.</summary>
public class Tutorial_EnergyBooster_Full : TutorialPanel
{
    public RectTransform? m_arrowTransform;
    public GameObject? m_maskSortingGroup;
    public RectTransform? m_maskTransform;
    public Label? m_descLabel;

    public override void OnInstantiateFromPrefab() => TutorialOverlays.Hide(m_maskSortingGroup, m_arrowTransform);

    /// <summary>
    /// Passing true makes EnergyCo accept only a touch inside the spotlight and then load the
    /// booster, which the manager's sequence needs before it can show the shooting overlay.
    /// </summary>
    protected override void OnShow() => StartRoutine(TutorialOverlays.EnergyCo(this, "Tutorial_ExplainBooster_Full_", m_descLabel, m_maskSortingGroup, m_maskTransform, m_arrowTransform, true, 0f));
}

/// <summary>The full booster sits in the turret: the spotlight shows it; any touch goes on.</summary>
public class Tutorial_EnergyBooster_Shoot : TutorialPanel
{
    public GameObject? m_maskSortingGroup;
    public RectTransform? m_maskTransform;
    public Label? m_descLabel;
    public RectTransform? m_continueButtonTransform;

    public override void OnInstantiateFromPrefab() => TutorialOverlays.Hide(m_maskSortingGroup, null);

    /// <summary>
    /// The null arrow is what sends the spotlight to the turret instead of the button. The manager
    /// runs this overlay only when the turret's ready bubble carries the Booster tag.
    /// </summary>
    protected override void OnShow() => StartRoutine(TutorialOverlays.EnergyCo(this, "Tutorial_ExplainBooster_Shoot_", m_descLabel, m_maskSortingGroup, m_maskTransform, null, false, 0f));
}

/// <summary>The routines and code-made templates of the overlays.</summary>
public static class TutorialOverlays
{
    public static void Hide(GameObject? mask, Transform? pointer)
    {
        if (mask != null) mask.SetActive(false);
        if (pointer != null) pointer.GameObject.SetActive(false);
    }

    /// <summary>The finger beside a target: to its right, mirrored to its left when the target is right of x = 1.</summary>
    public static void PlaceFinger(RectTransform? finger, Vector3 target)
    {
        if (finger == null) return;
        // A target at x = 0.4 puts the finger at 0.9; one at x = 1.5 puts it at 1.0, mirrored.
        // Exactly 1 counts as the right side and gives 0.5.
        if (target.x < 1f)
        {
            // Sets the scale back to normal as well, in case an earlier call mirrored the finger.
            finger.LocalScale = Vector3.one;
            finger.Position = new Vector3(target.x + 0.5f, target.y + 0.2f, finger.Position.z);
        }
        else
        {
            finger.LocalScale = new Vector3(-1f, 1f, 1f);
            finger.Position = new Vector3(target.x - 0.5f, target.y + 0.2f, finger.Position.z);
        }
        finger.GameObject.SetActive(true);
    }

    /// <summary>The energy booster overlays: spotlight on the button (or on the turret's front slot when
    /// there is no arrow), unlock, then a touch (inside the spotlight when it loads the booster).</summary>
    public static IEnumerator EnergyCo(TutorialPanel panel, string prefix, Label? desc, GameObject? mask, RectTransform? maskRect,
        RectTransform? arrow, bool loadsBooster, float extraWait)
    {
        yield return null;
        // Data of another type gives null: the text then stays as the template set it, and the
        // routine still waits for the panel to open before it completes below.
        var booster = panel.m_data as InventoryBooster;
        if (booster != null) TutorialPanel.SetDescription(desc, prefix + booster.m_itemName);
        while (panel.m_state != UIPanel.State.Opened) yield return null;
        // The background dimmer would darken the spotlight's hole too, so it is made transparent
        // and the veil round the hole does the darkening alone.
        if (panel.m_backgroundCanvasGroup != null) panel.m_backgroundCanvasGroup.Alpha = 0f;
        if (mask != null)
        {
            var group = mask.GetComponent<Canvas>();
            // One step below the panel's own canvas: with the panel at 20 the mask draws at 19, so
            // the arrow and the text, which are not children of the mask, stay above the veil.
            if (group != null && panel.m_canvas != null) group.SortingOrder = panel.m_canvas.SortingOrder - 1;
            mask.SetActive(true);
        }
        var game = panel.m_bubbleGame;
        if (booster == null || game == null)
        {
            // Completing here, without a touch, releases the manager's polling loop.
            panel.m_isCompleted = true;
            yield break;
        }
        // A missing turret falls back to the booster's button, even without an arrow.
        bool onTurret = arrow == null && game.m_turret != null;
        // The turret branch skips FitSpotlight, so the spotlight keeps its template size of 260 by
        // 260 there.
        var target = onTurret ? game.m_turret!.GetSlotStaticPosition(0) : TutorialPanel.FitSpotlight(maskRect, booster.transform as RectTransform, booster.GetCollectTargetPoint());
        if (maskRect != null)
        {
            maskRect.Position = new Vector3(target.x, target.y, maskRect.Position.z);
            // Grows from a fifth, 260 to 52 units for an unfitted spotlight, up to full size in
            // 0.2 seconds. The loop after it holds the routine until then, so a touch is not
            // tested against a half-grown rectangle.
            maskRect.LocalScale = Vector3.one * 0.2f;
            var grow = maskRect.DOScale(1f, 0.2f);
            while (grow.IsActive) yield return null;
        }
        if (arrow != null)
        {
            arrow.Position = new Vector3(target.x, target.y + 1f, target.z);
            arrow.GameObject.SetActive(true);
        }
        booster.UnLockCurrentLevel();
        if (extraWait > 0f) yield return new WaitRealSeconds(extraWait);
        // Raised only while a touch is listened for, and lowered again before completion.
        panel.m_isWaitingForTouch = true;
        while (!(loadsBooster ? panel.IsTouchInside(maskRect) : panel.m_injectedTouch || Input.GetMouseButton(0))) yield return null;
        // Uses up the injected touch, so that it cannot answer a later wait on this panel.
        panel.m_injectedTouch = false;
        // Loading comes before completion: after this overlay closes, EnergyBoosterSequenceCo
        // waits for the turret to finish and checks its ready bubble for the booster.
        if (loadsBooster) game.UseBoosterBeforeGameStart(booster);
        if (arrow != null) arrow.GameObject.SetActive(false);
        if (mask != null) mask.SetActive(false);
        panel.m_isWaitingForTouch = false;
        panel.m_isCompleted = true;
    }

    // ---- templates ----

    private static bool s_registered { get => s_registeredSlot.Value; set => s_registeredSlot.Value = value; }
    private static readonly RuntimeStatic<bool> s_registeredSlot = new();

    public static void RegisterTemplates()
    {
        // The manager calls this before each panel it shows, so later calls must return without
        // registering again.
        if (s_registered) return;
        s_registered = true;
        // Each callback copies the shared parts into the fields its panel class declares. The text
        // given last is what the label shows until a routine sets a description for the particular
        // booster.
        Register<Tutorial_BoosterExplain>((p, parts) =>
        {
            p.m_maskSortingGroup = parts.mask; p.m_maskTransform = parts.spot; p.m_fingerTransform = parts.pointer; p.m_descLabel = parts.desc;
        }, UiKit.Tr("Tutorial_UseBooster", "Use this booster!"));
        Register<Tutorial_EnergyBooster_Unlock>((p, parts) =>
        {
            p.m_maskSortingGroup = parts.mask; p.m_maskTransform = parts.spot; p.m_arrowTransform = parts.pointer; p.m_descLabel = parts.desc;
        }, UiKit.Tr("Tutorial_FillBooster", "Fill this booster's meter to fire it for free!"));
        Register<Tutorial_EnergyBooster_Full>((p, parts) =>
        {
            p.m_maskSortingGroup = parts.mask; p.m_maskTransform = parts.spot; p.m_arrowTransform = parts.pointer; p.m_descLabel = parts.desc;
        }, UiKit.Tr("Tutorial_BoosterFull", "The booster is full: tap it!"));
        Register<Tutorial_EnergyBooster_Shoot>((p, parts) =>
        {
            p.m_maskSortingGroup = parts.mask; p.m_maskTransform = parts.spot; p.m_descLabel = parts.desc;
        }, UiKit.Tr("Tutorial_ShootBooster", "Now shoot it at the bubbles!"));
        Register<Tutorial_Swipe>((p, parts) =>
        {
            p.m_maskSortingGroup = parts.mask; p.m_fingerTransform = parts.pointer;
            // The veil and the frame are children of the spotlight, so switching it off removes
            // them too and no part of the board is singled out.
            parts.spot.GameObject.SetActive(false);
        }, UiKit.Tr("Tutorial_Swipe", "Drag to aim, let go to shoot!"));
        Register<Tutorial_Reflection>((p, parts) =>
        {
            p.m_maskSortingGroup = parts.mask; p.m_fingerTransform = parts.pointer;
            parts.spot.GameObject.SetActive(false);
        }, UiKit.Tr("Tutorial_Reflection", "Bounce your shots off the walls!"));
        Register<Tutorial_SwapBubble>((p, parts) =>
        {
            p.m_maskSortingGroup = parts.mask; p.m_maskTransform = parts.spot; p.m_fingerTransform = parts.pointer;
        }, UiKit.Tr("Tutorial_Swap", "Tap here to swap your bubbles!"));
        Register<Tutorial_CollectableBubble>((p, parts) =>
        {
            p.m_maskSortingGroup = parts.mask; p.m_maskTransform = parts.spot;
            parts.pointer.GameObject.SetActive(false);
            // Register looks at this label's active flag after the callback and then hides the
            // text's backing panel as well.
            parts.desc.GameObject.SetActive(false);
            // The dialog by the turret: what to do, and continue.
            var ui = new UiKit(p.Transform);
            var dialog = ui.ImageAt("Dialog", PanelArt.RoundedPanel(Color.Hex("#FFFFFF"), Color.Hex("#F2F5FF"), 40), new Vector2(760, 300), Vector2.zero);
            dialog.Type = ImageType.Sliced;
            var du = new UiKit(dialog.Transform);
            du.TextAt("Text", UiKit.Tr("Tutorial_Collect", "Collect all the gems to win!"), 48, PanelArt.kDarkText, new Vector2(700, 130), new Vector2(0, 60));
            p.m_continueButton = du.ButtonAt("Continue", UiKit.Tr("Continue", "Continue"), new Vector2(360, 110), new Vector2(0, -70), UiKit.Green, 0.38f);
            p.m_dialogTransform = dialog.RectTransform;
        }, "");
        // The path must match the one ShowTutorialPanelCo builds from the folder and the type's
        // name. A template already registered under it is kept.
        if (!Templates.IsRegistered(TutorialManager.kTemplateFolder + nameof(Tutorial_BubbleExplain)))
            Templates.Register(TutorialManager.kTemplateFolder + nameof(Tutorial_BubbleExplain), BuildBubbleExplain);
    }

    private static GameObject BuildBubbleExplain() =>
        UiKit.Dialog<Tutorial_BubbleExplain>(nameof(Tutorial_BubbleExplain), UiKit.Tr("Tutorial_NewBubble", "New bubble!"), UiKit.Purple, Color.Hex("#5B2BB0"), 820, (ui, p) =>
        {
            p.m_closeButton = ui.CloseButton();
            ui.Box("Picture", 320, 320, () =>
            {
                var glow = UiKit.Fill(ui.Image("Glow", PanelArt.Glow(), 320, 320));
                glow.Color = new Color(1f, 0.95f, 0.6f, 0.8f);
                glow.RaycastTarget = false;
                // Built without a picture, since the bubble to explain is known only at show time,
                // when the manager passes the entry's iconName as the panel's data.
                p.m_iconImage = UiKit.Pin(ui.Image("Icon", null, 240, 240), new Vector2(0.5f, 0.5f), Vector2.zero);
                p.m_iconImage.RaycastTarget = false;
            });
            p.m_descLabel = ui.BodyText("Desc", UiKit.Tr("Tutorial_ExplainDefault", "A new kind of bubble: see what it does!"), 46, 740, 180);
            p.m_playButton = ui.Button("PlayButton", UiKit.Tr("Play", "Play"), 440, 140, UiKit.Green);
        });

    private static readonly Color kDescBackTop = new(0.2f, 0.24f, 0.55f, 0.92f);
    private static readonly Color kDescBackBottom = new(0.12f, 0.14f, 0.38f, 0.92f);
    private static readonly Color kDescBackRim = new(0.6f, 0.7f, 1f, 0.95f);
    /// <summary>
    /// With an alpha of 0.62, 38 percent of the board's own colour still comes through the veil.
    /// </summary>
    public static readonly Color kVeil = new(0.04f, 0.05f, 0.16f, 0.62f);
    /// <summary>How far the veil reaches out from the spotlight, in canvas units: past any screen edge even
    /// while the spotlight grows from a fifth of its size.</summary>
    public const float kVeilReach = 12000f;

    /// <summary>The dark veil round the spotlight's hole (four panels on its sides, so the hole is the
    /// spotlight's own rectangle) and a bright frame on the hole's edge.</summary>
    private static void BuildSpotlightFrame(RectTransform spot)
    {
        void Veil(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
        {
            // As a child of the spotlight, each panel follows its position, size and scale, so the
            // hole needs no update of its own while it moves or grows.
            var go = UIObjects.Create(name, spot);
            var rt = (RectTransform)go.Transform;
            rt.AnchorMin = anchorMin;
            rt.AnchorMax = anchorMax;
            rt.OffsetMin = offsetMin;
            rt.OffsetMax = offsetMax;
            var image = go.AddComponent<Image>();
            image.Color = kVeil;
            image.RaycastTarget = false;
        }
        float r = kVeilReach;
        // For a 260 by 260 spotlight the top and bottom panels are 260 + 2 x 12000 = 24260 wide
        // and cover the corners, while the side panels are only 260 high. The four therefore meet
        // without overlapping; overlapping translucent panels would show darker patches.
        Veil("VeilTop", new Vector2(0, 1), new Vector2(1, 1), new Vector2(-r, 0), new Vector2(r, r));
        Veil("VeilBottom", new Vector2(0, 0), new Vector2(1, 0), new Vector2(-r, -r), new Vector2(r, 0));
        Veil("VeilLeft", new Vector2(0, 0), new Vector2(0, 1), new Vector2(-r, 0), Vector2.zero);
        Veil("VeilRight", new Vector2(1, 0), new Vector2(1, 1), Vector2.zero, new Vector2(r, 0));
        // Only the rim has colour, so the frame leaves the hole clear. The zero size is a start
        // value: Fill below stretches it over the spotlight.
        var frame = new UiKit(spot).ImageAt("Frame", PanelArt.RoundedPanel(Color.clear, Color.clear, 28, rim: new Color(1f, 0.9f, 0.45f, 1f)), Vector2.zero, Vector2.zero);
        frame.Type = ImageType.Sliced;
        frame.RaycastTarget = false;
        UiKit.Fill(frame);
    }

    /// <summary>
    /// Carries the pieces of one freshly built template from Register to its bind callback. The
    /// spotlight lies inside the mask and vanishes with it; the pointer and the text do not.
    /// </summary>
    public sealed class Parts
    {
        public GameObject mask = null!;
        public RectTransform spot = null!;
        public RectTransform pointer = null!;
        public Label desc = null!;
    }

    private static void Register<T>(Action<T, Parts> bind, Term text) where T : TutorialPanel, new()
    {
        string name = typeof(T).Name;
        // Nothing is built at registration: the factory makes the objects when the template is
        // asked for, and the bind callback runs at that time.
        Templates.Register(TutorialManager.kTemplateFolder + name, () =>
        {
            var panel = UiKit.Panel<T>(name);
            panel.m_backgroundCanvasGroup = UiKit.Dimmer(panel.Transform, 0.55f);
            var mask = UIObjects.Create("MaskGroup", panel.Transform);
            ((RectTransform)mask.Transform).Stretch();
            var group = mask.AddComponent<Canvas>();
            // Gives the mask its own place in the drawing order, which EnergyCo relies on when it
            // sets the mask's sorting order.
            group.OverrideSorting = true;
            group.SortingLayerName = "UI";
            var spot = new UiKit(mask.Transform).ImageAt("Spotlight", PanelArt.Glow(), new Vector2(260, 260), Vector2.zero);
            // The hole itself stays clear, so what it explains shows at full brightness.
            spot.Color = Color.clear;
            BuildSpotlightFrame(spot.RectTransform);
            var pointer = new UiKit(panel.Transform).ImageAt("Pointer", PanelArt.Disc(), new Vector2(90, 90), Vector2.zero);
            pointer.Color = new Color(1f, 1f, 1f, 0.9f);
            // The text sits on its own rounded panel, so it reads over any board.
            var back = new UiKit(panel.Transform).ImageAt("DescBack", PanelArt.RoundedPanel(kDescBackTop, kDescBackBottom, 40, rim: kDescBackRim), new Vector2(960, 230), new Vector2(0, 200));
            back.Type = ImageType.Sliced;
            back.RaycastTarget = false;
            var desc = new UiKit(back.Transform).OutlinedAt("Desc", text, 56, new Vector2(900, 200), Vector2.zero);
            bind(panel, new Parts { mask = mask, spot = spot.RectTransform, pointer = pointer.RectTransform, desc = desc });
            // Has to follow bind, which may have switched the label off; the backing panel would
            // otherwise stay on screen with no text.
            if (!desc.GameObject.ActiveSelf) back.GameObject.SetActive(false);
            return panel.GameObject;
        });
    }
}
