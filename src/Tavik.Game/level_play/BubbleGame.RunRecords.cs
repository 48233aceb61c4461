using Tavik.Engine;

namespace Tavik;

/// <summary>The layout ratios of the screen and the settings of the play mode.</summary>
public class GameModeContext
{
    public float refScreenWidth;
    public float refScreenHeight;
    public float topRequiredRatio;
    public float topPaddingRatio;
    public float boosterBarRequiredRatio;
    public float bannerRequiredRatio;
    public float screenAspect;
    public bool canRevive;
    /// <summary>The tight top bar's height as a share of the screen: the least room the board leaves it.</summary>
    public float topTightRequiredRatio;
    public int countDownStartTimeInSeconds;
    public bool infinityAmmo;
    public BubbleGameModeType currentGameModeType;
    public BubbleGameModeType prevGameModeType;

    public bool hasBoosterBar => boosterBarRequiredRatio > 0f;
}

/// <summary>The looks of the goal by goal kind.</summary>
public class BubbleGameTargetData : DataAsset
{
    [Serializable]
    public class TargetDef
    {
        public BubbleGameTargetType targetType;
        /// <summary>The gem kind of the target bubble (<see cref="BubbleGemType"/> as an int).</summary>
        public int gemType;
        [NonSerialized] public Sprite? icon;
    }

    public List<TargetDef> targetDefs = new();

    /// <summary>The goal looks drawn in code: a colour bubble for clearing, a gem for each gem kind. Until the
    /// bubble resources carry the asset, the level's goal takes its look from here.</summary>
    public static BubbleGameTargetData Default => Runtime.Current.GetService(() =>
    {
        var data = Create<BubbleGameTargetData>();
        data.targetDefs.Add(new TargetDef { targetType = BubbleGameTargetType.ClearAllColorBubble, icon = PanelArt.Bubble(new Color32(47, 127, 224, 255)) });
        data.targetDefs.Add(new TargetDef { targetType = BubbleGameTargetType.Collect, gemType = (int)BubbleGemType.Default, icon = PanelArt.Gem() });
        // The power gem is collected as the board shows it: the trapped panda's bubble.
        data.targetDefs.Add(new TargetDef { targetType = BubbleGameTargetType.Collect, gemType = (int)BubbleGemType.Power, icon = BubbleArt.Get(ArtNames.Power) });
        return data;
    });

    /// <summary>The first look of the goal's kind (for a collect goal, of its gem kind); none for other goals.</summary>
    public TargetDef? GetTargetDef(BubbleGame.BubbleGameTarget target)
    {
        foreach (var def in targetDefs)
        {
            if (def == null) continue;
            switch (target.m_targetType)
            {
                case BubbleGameTargetType.ClearAllColorBubble when def.targetType == BubbleGameTargetType.ClearAllColorBubble:
                    return def;
                case BubbleGameTargetType.Collect when def.targetType == BubbleGameTargetType.Collect
                    && target.m_targetBubbleDef != null && def.gemType == (int)target.m_targetBubbleDef.gemType:
                    return def;
            }
        }
        return null;
    }
}

public partial class BubbleGame
{
    private BubbleGameTarget? m_gameTargetField;

    /// <summary>The goal, bound to this controller on first use.</summary>
    public BubbleGameTarget m_gameTarget
    {
        get
        {
            if (m_gameTargetField == null)
            {
                m_gameTargetField = new BubbleGameTarget();
                m_gameTargetField.Init(this);
            }
            return m_gameTargetField;
        }
    }

    /// <summary>The goal of the level and its progress.</summary>
    public partial class BubbleGameTarget
    {
        public bool m_isTargetCompleted { get; set; }
        public BubbleGameTargetType m_targetType { get; set; }
        public int m_targetCount { get; set; }
        private BubbleGame? m_bubbleGame;
        public BubbleDef? m_targetBubbleDef { get; set; }
        /// <summary>Raised with whether the run has started.</summary>
        public event Action<bool>? m_onTargetChangedEvent;
        public BubbleGameTargetData.TargetDef? m_targetDef { get; set; }

        public void Init(BubbleGame bubbleGame) => m_bubbleGame = bubbleGame;

        public void ResetState()
        {
            m_targetType = BubbleGameTargetType.None;
            m_targetCount = 0;
            m_targetBubbleDef = null;
            m_isTargetCompleted = false;
        }

        public void SetCollectTarget(int targetGemCount, BubbleDef targetBubbleDef)
        {
            m_targetType = BubbleGameTargetType.Collect;
            m_targetCount = targetGemCount;
            m_targetBubbleDef = targetBubbleDef;
            OnSetupTarget();
        }

        public void SetClearAllColorBubbleTarget()
        {
            m_targetType = BubbleGameTargetType.ClearAllColorBubble;
            m_targetCount = 0;
            m_targetBubbleDef = null;
            OnSetupTarget();
        }

        public void SetClearBubble(BubbleDef bubbleDef, int count)
        {
            m_targetType = BubbleGameTargetType.ClearBubble;
            m_targetCount = count;
            m_targetBubbleDef = bubbleDef;
            OnSetupTarget();
        }

        public void OnSetupTarget() => m_targetDef = BubbleGameTargetData.Default.GetTargetDef(this);

        /// <summary>Clear-all: the colour bubbles left on the board; collect and clear: the collected count,
        /// clamped to the target.</summary>
        public int GetTargetCurrentCount() => m_targetType switch
        {
            BubbleGameTargetType.ClearAllColorBubble => ColorBubblesOnBoard(),
            BubbleGameTargetType.Collect or BubbleGameTargetType.ClearBubble => Math.Clamp(Collected(), 0, Math.Max(0, m_targetCount)),
            _ => 0,
        };

        public int GetTargetRemainCount() => m_targetType switch
        {
            BubbleGameTargetType.ClearAllColorBubble => ColorBubblesOnBoard(),
            BubbleGameTargetType.Collect or BubbleGameTargetType.ClearBubble => m_targetCount - Math.Clamp(Collected(), 0, Math.Max(0, m_targetCount)),
            _ => 0,
        };

        /// <summary>Once, after the goal is chosen: a clear-all goal counts the colour bubbles; a clear goal
        /// is held to what the board has of its kind, or turns to plain colour bubbles when it has none.</summary>
        public void UpdateTargetCount()
        {
            switch (m_targetType)
            {
                case BubbleGameTargetType.ClearAllColorBubble:
                    m_targetCount = GetTargetCurrentCount();
                    break;
                case BubbleGameTargetType.ClearBubble:
                {
                    var board = m_bubbleGame != null ? m_bubbleGame.m_board : null;
                    int onBoard = board != null && m_targetBubbleDef != null ? board.GetKind(m_targetBubbleDef.prefabType).Count : 0;
                    if (onBoard == 0)
                    {
                        var plain = new BubbleDef { prefabType = BubblePrefab.Type.Color };
                        m_targetBubbleDef = plain;
                        m_targetCount = ColorBubblesOnBoard();
                    }
                    else if (onBoard < m_targetCount)
                    {
                        m_targetCount = onBoard;
                    }
                    break;
                }
            }
        }

        public void TriggerTargetChanged()
        {
            bool started = m_bubbleGame != null && m_bubbleGame.m_gameContext.gameIsStarted;
            var handlers = m_onTargetChangedEvent;
            if (handlers == null) return;
            foreach (var d in handlers.GetInvocationList())
            {
                try { ((Action<bool>)d)(started); }
                catch (Exception e) { Log.Exception(e, "BubbleGameTarget.m_onTargetChangedEvent"); }
            }
        }

        /// <summary>The colours of the colour bubbles on the board, bit c for colour c.</summary>
        public int ColorMaskOnBoard()
        {
            var board = m_bubbleGame != null ? m_bubbleGame.m_board : null;
            if (board == null) return 0;
            int mask = 0;
            foreach (var b in board.GetKind(BubblePrefab.Type.Color))
                if (b.def != null && b.def.color is > 0 and < 31) mask |= 1 << b.def.color;
            return mask;
        }

        private int ColorBubblesOnBoard()
        {
            var board = m_bubbleGame != null ? m_bubbleGame.m_board : null;
            return board != null ? board.GetKind(BubblePrefab.Type.Color).Count : 0;
        }

        /// <summary>The bubbles of the goal's kind removed from the board in this run (a gem counts as it leaves
        /// the board for the goal counter).</summary>
        private int Collected()
        {
            if (m_bubbleGame == null || m_targetBubbleDef == null) return 0;
            return m_bubbleGame.m_inGameCollectionStatistic.GetCollectedOnboardBubbleCount(m_targetBubbleDef.prefabType);
        }
    }
}
