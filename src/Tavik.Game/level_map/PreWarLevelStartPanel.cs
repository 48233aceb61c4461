using System.Collections;
using Tavik.Engine;
using Tavik.LevelMapNS;
using Tavik.PreWarBoosterNS;

namespace Tavik.UINS;

/// <summary>What the ordinary and the king level's start panels share: the play button and title, the level
/// shown, the pre-game booster slots and the choice they hand over, the buttons' codes and the video that
/// wins one booster. Each panel opens in its own way.</summary>
public abstract class PreWarLevelStartPanel : BaseLevelStartPanel
{
    public Button? m_playButton;
    public Label? m_titleLabel;
    [NonSerialized] public LevelName m_levelName = LevelName.InvalidLevelName;
    [NonSerialized] public BubbleLevelDef? m_levelDef;
    [NonSerialized] public LevelItemData? m_levelItem;
    public PanelSkinManager? m_panelSkin;
    public PreWarBoosterPicker m_preWarBoosters = new();
    public UIPanelRewardBottomBar? m_rewardBottomBar;
    public RewardBoosterToPlayerEffect? m_rewardToPlayerEffect;
    [NonSerialized] public bool m_hasRewardVideoOnStartCheck;

    /// <summary>The booster the player pressed without having one.</summary>
    public GameItem? m_preWarBoosterWantToBuy { get; private set; }

    /// <summary>A video, page or tutorial holds the panel.</summary>
    public bool IsBusy => m_preWarBoosters.IsBusy;
    protected BusyCounter Busy => m_preWarBoosters.m_busy;

    protected bool CanChoose => !IsBusy && m_completionCode == CompletionCode.None;

    public override void OnInstantiateFromPrefab()
    {
        base.OnInstantiateFromPrefab();
        if (m_canvas != null) m_canvas.Enabled = false;
    }

    protected override void Start()
    {
        base.Start();
        if (m_playButton != null) m_playButton.OnClick.AddListener(OnPlayClick);
        m_preWarBoosters.Wire(OnBoosterItemClick, OnBoosterIntroClick);
        if (m_titleLabel != null) m_titleLabel.Text = "";
        if (m_rewardBottomBar != null) m_rewardBottomBar.GameObject.SetActive(false);
    }

    public override void RestoreSave(SaveContext? save) => m_saveCtxToRestore = save;

    public override SaveContext CreateSave() => m_preWarBoosters.Save(new SaveContext(), m_preWarBoosterWantToBuy);

    public override void Show(LevelName levelName, LevelDef? levelDef)
    {
        m_levelName = levelName;
        m_levelDef = levelDef as BubbleLevelDef;
        m_levelItem = LevelManager.instanceExists ? LevelManager.Instance.GetLevel(levelName) : null;
        OnShow();
        OpenPanel(false);
        StartRoutine(StartCo());
    }

    /// <summary>Before the panel opens, with the level known.</summary>
    protected virtual void OnShow() { }

    /// <summary>The opening routine, resumed once per frame.</summary>
    protected abstract IEnumerator StartCo();

    /// <summary>The end of the opening: the video bar slides in when the bar is unlocked and a video was ready
    /// (with the given look, when the panel has one for it), and the app's automatic level test plays at once.</summary>
    protected void FinishOpening(bool? hardLook)
    {
        if (GameStorage.GetData().preWarBoosterBarIsUnlock && m_hasRewardVideoOnStartCheck && m_rewardBottomBar != null)
        {
            m_rewardBottomBar.m_onVideoButtonClickEvent += OnVideoClick;
            TavikAnalytics.Instance.DisplayLevelStartWithVideo();
            if (hardLook != null)
            {
                var skin = m_rewardBottomBar.GameObject.GetComponent<PanelSkinManager>();
                if (skin != null) skin.ChangeSkin(hardLook.Value);
            }
            var bar = (RectTransform)m_rewardBottomBar.Transform;
            m_rewardBottomBar.GameObject.SetActive(true);
            bar.AnchoredPosition = new Vector2(0, -400);
            bar.DOAnchorPos(Vector2.zero, 0.35f);
        }
        if (App.s_autoLoadLevelTestMode && CanChoose) m_completionCode = CompletionCode.Play;
    }

    public void OnPlayClick()
    {
        if (CanChoose) m_completionCode = CompletionCode.Play;
    }

    public override void OnCloseClick()
    {
        if (CanChoose) m_completionCode = CompletionCode.Close;
    }

    public override void OnBackKeyClick() => OnCloseClick();

    /// <summary>Ticks or unticks a slot; an empty slot ends the panel asking to buy its booster.</summary>
    public void OnBoosterItemClick(PreWarBoosterItemView item)
    {
        if (!CanChoose || item == null) return;
        if (PreWarBoosterPicker.Toggle(item)) return;
        m_preWarBoosterWantToBuy = item.gameItem;
        m_completionCode = CompletionCode.BuyPreWarBooster;
    }

    /// <summary>The booster page, on the panels that offer one.</summary>
    public virtual void OnBoosterIntroClick() { }

    public void OnVideoClick(bool fromButton)
    {
        if (!CanChoose) return;
        StartRoutine(VideoForBoosterCo());
    }

    /// <summary>A rewarded video wins one of the three boosters, drawn at random, for this attempt.</summary>
    private IEnumerator VideoForBoosterCo()
    {
        var video = new RewardVideoResult();
        yield return m_preWarBoosters.WatchVideoCo(WatchVideoSource.LevelStart, video, () => TavikAnalytics.Instance.ClickLevelStartVideo());
        var busy = Busy;
        var slots = m_preWarBoosters.m_slots;
        if (!video.shouldReward || slots.Count == 0) yield break;
        busy.Hold();
        yield return new WaitSeconds(0.2f);
        if (m_rewardBottomBar != null)
        {
            var bar = (RectTransform)m_rewardBottomBar.Transform;
            var go = m_rewardBottomBar.GameObject;
            bar.DOAnchorPos(bar.AnchoredPosition + new Vector2(0, -500), 0.15f).OnComplete(() => go.SetActive(false));
        }
        yield return null;
        var slot = slots[Rand.Range(0, slots.Count)];
        var effect = m_rewardToPlayerEffect;
        if (effect != null)
        {
            effect.StartReward(m_backgroundCanvasGroup, slot);
            while (effect != null && effect.m_isPlaying) yield return null;
        }
        else slot.SetPermanentChecked();
        AudioManager.Instance.PlayCollectItem();
        busy.Release();
    }

    protected override void OnClosePanelCompleted()
    {
        if (m_canvas != null) m_canvas.Enabled = false;
    }
}
