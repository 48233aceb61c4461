using Tavik.Engine;
using Tavik.UINS;

namespace Tavik.LevelMapNS;

/// <summary>The automated player's hands on the level map (the --autoplay option): whenever the map is idle
/// it taps the HUD's play button, then the level start panel's Play (continuing the one-time booster
/// tutorial there first), so a run that lands on the map, a returning player's or one sent there by a
/// level, goes on playing. The season's screen, which opens over the map on the way back from a level, the
/// offers' one-time steps and the events' pop-ups are answered as a player answers them. Every press is a tap on the screen through the
/// engine's input, as a finger's would be. With no lives left it waits for one to come back.</summary>
public sealed class MapAutoPlayer : Behaviour
{
    /// <summary>How long the map or a panel must have been still before a tap, so the play can be watched.</summary>
    public float m_tapDelay = 0.8f;

    [NonSerialized] public LevelMap? m_levelMap;
    /// <summary>Taps on the HUD's play button and on the start panel's Play so far.</summary>
    public int m_playTapCount { get; private set; }
    public int m_startTapCount { get; private set; }
    /// <summary>Taps that answered what the map showed over itself on an arrival (<see cref="ArrivalTapTarget"/>).</summary>
    public int m_popupTapCount { get; private set; }

    private object? m_waitingFor;
    private float m_waitingSince;
    private bool m_toldNoLives;

    protected override void Update()
    {
        var map = m_levelMap != null ? m_levelMap : LevelSceneManager.s_levelMap;
        if (map == null || !LevelSceneManager.s_sceneIsStarted || Runtime.Current.Input.IsTapping)
        {
            Wait(null);
            return;
        }
        var target = ArrivalTapTarget(map, out bool held);
        if (target != null)
        {
            if (!Wait(target)) return;
            m_popupTapCount++;
            Tap(target);
            return;
        }
        if (held)
        {
            Wait(null);
            return;
        }
        var panel = AutoPlayer.TopPanel(map.m_scenePanelManager);
        if (panel != null) OnPanel(panel);
        else OnMap(map);
    }

    /// <summary>What a player taps to go on past what the map shows over itself on an arrival and waits on: the
    /// season's screen (its close button), the offers' one-time steps (a first-time pointer at an icon: the
    /// icon; the wheel it opens and the promotion's first pop-up: their close buttons). Null when none waits
    /// for a tap; <paramref name="held"/> is true while one of them is up but not ready for it. The caller
    /// leaves a pointer a moment to settle before its tap.</summary>
    public static GameObject? ArrivalTapTarget(LevelMap map, out bool held)
    {
        held = false;
        var season = EngineObject.FindObjectOfType<Tavik.RegularSeason.UI.RegularSeasonActivityUI>();
        if (season != null && season.GameObject.ActiveInHierarchy)
        {
            var close = season.m_closeButton;
            held = true;
            return close != null && !season.IsBusy() && !season.IsCompleted() && Ready(close) ? close.GameObject : null;
        }
        var wheel = EngineObject.FindObjectOfType<SpinWheel>();
        if (wheel != null && wheel.GameObject.ActiveInHierarchy)
        {
            held = true;
            return wheel.m_isStarted && !wheel.m_isBusy && wheel.m_completionCode == SpinWheel.CompletionCode.None && wheel.m_closeButton != null && Ready(wheel.m_closeButton)
                ? wheel.m_closeButton.GameObject : null;
        }
        var promotion = EngineObject.FindObjectOfType<PromotionPackPanel>();
        if (promotion != null && promotion.GameObject.ActiveInHierarchy)
        {
            held = true;
            return promotion.IsShowCompleted() && promotion.m_completionCode == PromotionPackPanel.CompletionCode.None && promotion.m_closeButton != null && Ready(promotion.m_closeButton)
                ? promotion.m_closeButton.GameObject : null;
        }
        var pointer = EngineObject.FindObjectOfType<LevelMapIconTutorial>();
        if (pointer != null && pointer.GameObject.ActiveInHierarchy && pointer.m_completionCode == LevelMapIconTutorial.CompletionCode.None)
        {
            held = true;
            return pointer.m_iconTr != null && pointer.m_iconTr.GameObject.ActiveInHierarchy ? pointer.m_iconTr.GameObject : null;
        }
        return null;
    }

    private static bool Ready(Button button) => button.GameObject.ActiveInHierarchy && button.IsInteractable();

    /// <summary>Starts (or keeps) the wait for a thing to act on; true once it has waited long enough.</summary>
    private bool Wait(object? thing)
    {
        if (!ReferenceEquals(thing, m_waitingFor))
        {
            m_waitingFor = thing;
            m_waitingSince = Time.UnscaledTime;
        }
        return thing != null && Time.UnscaledTime - m_waitingSince >= m_tapDelay;
    }

    private void Tap(Button button) => Tap(button.GameObject);

    private void Tap(GameObject target)
    {
        Runtime.Current.Input.Tap(UISystem.ScreenCentreOf(target));
        // The next tap waits its own delay again.
        m_waitingFor = null;
    }

    private void OnMap(LevelMap map)
    {
        var hud = map.m_hud;
        var play = hud != null && hud.m_levelButton != null ? hud.m_levelButton.m_button : null;
        if (!IsIdle(map) || play == null || !HasLife())
        {
            Wait(null);
            return;
        }
        if (!Wait(play)) return;
        m_playTapCount++;
        Log.Info("AutoPlayer: Play on the map ({0})", hud!.m_levelButton!.m_label != null ? hud.m_levelButton.m_label.Text : "");
        Tap(play);
    }

    /// <summary>The map is shown and settled, its play button ready for a tap.</summary>
    public static bool IsIdle(LevelMap map)
    {
        var hud = map.m_hud;
        var play = hud != null && hud.m_levelButton != null ? hud.m_levelButton.m_button : null;
        var bars = hud != null ? hud.m_contentUIController : null;
        return map.m_isSetup && map.m_levelMapContext.showCompleted && !map.IsBusy && !map.m_isFocusingLevel &&
            !map.m_isInTutorialStage && (bars == null || (bars.m_uiIsShow && !bars.m_isAnimating)) &&
            play != null && play.GameObject.ActiveInHierarchy && play.IsInteractable() &&
            !(GameSceneManager.instanceExists && GameSceneManager.Instance.m_isInTransition);
    }

    /// <summary>A level costs a life: with none left (and none unlimited) the player waits for one.</summary>
    private bool HasLife()
    {
        var lives = App.instanceExists ? App.Instance.m_livesSystem : null;
        bool has = lives == null || lives.IsUnlimitedLives() || lives.GetLivesCount() > 0;
        if (!has && !m_toldNoLives) Log.Info("AutoPlayer: no lives left, waiting for one");
        m_toldNoLives = !has;
        return has;
    }

    private void OnPanel(UIPanel panel)
    {
        switch (panel)
        {
            case NormalLevelStartPanel start:
            {
                var tutorial = start.m_preWarBoosterTutorial;
                var group = tutorial.uiCanvasGroup;
                if (tutorial.continueButton != null && group != null && group.GameObject.ActiveInHierarchy && group.Alpha >= 1f && !tutorial.continueIsClick)
                {
                    if (Wait(tutorial.continueButton)) Tap(tutorial.continueButton);
                    return;
                }
                var play = start.m_playButton;
                if (play == null || !start.IsShowCompleted() || start.IsBusy || start.m_completionCode != BaseLevelStartPanel.CompletionCode.None)
                {
                    Wait(null);
                    return;
                }
                if (!Wait(play)) return;
                m_startTapCount++;
                Tap(play);
                return;
            }
            case LivesShopPanel shop when shop.m_closeButton != null && shop.IsShowCompleted() && shop.m_completionCode == LivesShopPanel.CompletionCode.None:
                if (Wait(shop.m_closeButton)) Tap(shop.m_closeButton);
                return;
            default:
            {
                // The events' pop-ups: the button a player presses to go on.
                var next = EventPanelAutoPlay.ButtonFor(panel);
                if (next == null) Wait(null);
                else if (Wait(next)) Tap(next);
                return;
            }
        }
    }
}
