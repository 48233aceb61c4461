using System.Collections;
using System.Globalization;
using Tavik.Engine;

namespace Tavik;

/// <summary>A counter that flying coins (or gems) land in: told when a flight begins, counts up each landing
/// and shows the total when the flight ends.</summary>
public interface ICoinFlyerReceiver
{
    void OnDropGem(int amount);
    Vector3 GetDropPosition();
    void BeginDropMode();
    void EndDropMode(int hintAmount);
}

/// <summary>The shared behaviour of the coin and gem counters. The label has one writer, this view: it
/// follows the item's change event, except while flyers are landing, when it counts up by what landed.</summary>
public abstract class UICurrencyView : Behaviour, ICoinFlyerReceiver
{
    public Button? m_button;
    public Label? m_label;
    public RectTransform? m_dropTargetTransform;
    [NonSerialized] public int m_lastValue = -1;
    [NonSerialized] public int m_inDropStateCount;
    [NonSerialized] public float m_addAnimationSpeed;
    [NonSerialized] public float m_lastTimeAdd;
    public Transform? m_iconAnimation;
    public ParticleSystem? m_dropParticleSystem;
    public RectTransform? m_hintContainerTr;
    public GameItemCollectAmountHint? m_hintPrefab;

    private GameItem? m_followed;
    private Action<GameItem>? m_onItemChanged;
    private Tween? m_iconPunch;

    /// <summary>The item shown; the player's own when none is set.</summary>
    protected abstract GameItem? Item { get; set; }

    protected abstract GameItemName.Name Kind { get; }

    /// <summary>Landed amount not yet counted onto the label.</summary>
    protected abstract int Pending { get; set; }

    /// <summary>Whether <see cref="EndDropMode"/> shows a hint for this amount.</summary>
    protected abstract bool ShowsHintFor(int amount);

    protected override void OnEnable()
    {
        Follow();
        UpdateView();
    }

    protected override void OnDisable() => Unfollow();

    protected override void OnDestroy() => Unfollow();

    private void Follow()
    {
        if (Item == null && Player.instanceExists) Item = Player.Instance.m_inventory.GetItem(Kind);
        var item = Item;
        if (ReferenceEquals(item, m_followed)) return;
        Unfollow();
        if (item == null) return;
        m_onItemChanged ??= OnItemChanged;
        item.m_onItemChangedEvent += m_onItemChanged;
        m_followed = item;
    }

    private void Unfollow()
    {
        if (m_followed != null && m_onItemChanged != null) m_followed.m_onItemChangedEvent -= m_onItemChanged;
        m_followed = null;
    }

    private void OnItemChanged(GameItem item)
    {
        if (m_inDropStateCount <= 0) UpdateView();
    }

    protected override void Update()
    {
        if (m_inDropStateCount > 0)
        {
            if (Pending > 0) AddCoinWithAnimationUpdate();
            return;
        }
        // An item put in place after the view was enabled (the player loads later than the top bar).
        if (m_followed == null || !ReferenceEquals(Item, m_followed))
        {
            Follow();
            UpdateView();
        }
        if (Pending <= 0) return;
        // A rest of the count-up after the flight: the item's count wins in the same frame.
        AddCoinWithAnimationUpdate();
        UpdateView();
    }

    public void UpdateView()
    {
        var item = Item;
        if (item != null && item.value != m_lastValue) SetLabel(item.value);
    }

    public void SetLabel(int value)
    {
        m_lastValue = value;
        if (m_label != null) m_label.Text = IntToStringStatic.GetString(value);
    }

    /// <summary>One step of the count-up: at the current speed, never past what is pending.</summary>
    public void AddCoinWithAnimationUpdate()
    {
        int pending = Pending;
        int step = (int)MathF.Ceiling(m_addAnimationSpeed * Time.DeltaTime);
        step = Math.Clamp(step, 0, pending);
        Pending = pending - step;
        if (step == pending) m_addAnimationSpeed = 0f;
        if (step != 0) SetLabel(m_lastValue + step);
    }

    public virtual void OnDropGem(int amount)
    {
        Pending += amount;
        float need = 2f * Pending;
        if (m_addAnimationSpeed == 0f || m_addAnimationSpeed < need) m_addAnimationSpeed = need;
        if (m_iconAnimation != null)
        {
            m_iconPunch?.Kill();
            m_iconAnimation.LocalScale = Vector3.one;
            m_iconPunch = m_iconAnimation.DOPunchScale(new Vector3(0.25f, 0.25f, 0f), 0.3f, 6, 0.5f);
        }
        if (m_dropParticleSystem != null) m_dropParticleSystem.Play();
        AudioManager.Instance.PlayCollectItem();
    }

    public Vector3 GetDropPosition() => m_dropTargetTransform != null ? m_dropTargetTransform.Position : Transform.Position;

    public void BeginDropMode()
    {
        Log.Info("BeginDropMode");
        m_inDropStateCount++;
    }

    public void EndDropMode(int hintAmount)
    {
        Log.Info("EndDropMode");
        m_inDropStateCount--;
        if (ShowsHintFor(hintAmount)) ShowHint(hintAmount);
    }

    public void ShowHint(int amount)
    {
        if (m_hintPrefab == null) return;
        var parent = m_hintContainerTr != null ? (Transform)m_hintContainerTr : Transform;
        var hint = Instantiate(m_hintPrefab, parent, false);
        hint.GameObject.SetActive(true);
        if (hint.Transform is RectTransform rt) rt.AnchoredPosition = Vector2.zero;
        hint.Show(amount, true);
    }
}

/// <summary>The coin counter of the top bars.</summary>
public sealed class UICoinView : UICurrencyView
{
    public GameItem? m_coinItem;
    [NonSerialized] public int m_dropCoinCount;

    protected override GameItem? Item { get => m_coinItem; set => m_coinItem = value; }
    protected override GameItemName.Name Kind => GameItemName.Name.Coin;
    protected override int Pending { get => m_dropCoinCount; set => m_dropCoinCount = value; }
    // A refund shown as a negative amount still tells the player something changed.
    protected override bool ShowsHintFor(int amount) => amount != 0;

    public override void OnDropGem(int amount)
    {
        Log.Info("OnDropCoin {0}", amount);
        base.OnDropGem(amount);
    }
}

/// <summary>The gem counter of the top bars.</summary>
public sealed class UIGemView : UICurrencyView
{
    public GameItem? m_gemItem;
    [NonSerialized] public int m_dropGemCount;

    protected override GameItem? Item { get => m_gemItem; set => m_gemItem = value; }
    protected override GameItemName.Name Kind => GameItemName.Name.Gem;
    protected override int Pending { get => m_dropGemCount; set => m_dropGemCount = value; }
    protected override bool ShowsHintFor(int amount) => amount > 0;
}

/// <summary>"+n" below a counter that drifts down and fades.</summary>
public sealed class GameItemCollectAmountHint : Behaviour
{
    public const float kSeconds = 2f;
    public const float kDrop = 70f;

    public Label? m_label;
    [NonSerialized] public bool m_isShow;

    public void Show(int count, bool autoDestroy)
    {
        if (m_isShow) return;
        StartRoutine(ShowAndDestroyCo(count, autoDestroy));
    }

    private IEnumerator ShowAndDestroyCo(int count, bool autoDestroy)
    {
        if (m_label != null)
        {
            m_label.Text = string.Format(CultureInfo.InvariantCulture, "+{0}", count);
            m_label.Color = m_label.Color.WithAlpha(1f);
        }
        m_isShow = true;
        yield return null;
        var rt = (RectTransform)Transform;
        var start = rt.AnchoredPosition;
        if (m_label != null) m_label.DOFade(0f, kSeconds);
        var move = rt.DOAnchorPos(start + new Vector2(0, -kDrop), kSeconds);
        while (move.IsActive && !move.IsComplete) yield return null;
        m_isShow = false;
        if (autoDestroy)
        {
            yield return null;
            Destroy(GameObject);
            yield break;
        }
        rt.AnchoredPosition = start;
        if (m_label != null) m_label.Color = m_label.Color.WithAlpha(1f);
    }
}

/// <summary>The lives counter: the count, or the unlimited mark while lives are unlimited.</summary>
public sealed class UILivesCountView : Behaviour
{
    public Label? m_livesCountLabel;
    public GameObject? m_unlimitedLivesGameObject;
    public GameItem? m_livesItem;
    public RectTransform? m_dropTargetTransform;
    [NonSerialized] public bool m_isUnlimited;
    [NonSerialized] public int m_livesCount = -1;
    /// <summary>Set by a reward presentation while the lives it granted are still on their way.</summary>
    [NonSerialized] public bool m_hold;

    protected override void Update()
    {
        if (!m_hold) UpdateView();
    }

    public void UpdateView()
    {
        if (!LivesSystem.instanceExists) return;
        var lives = LivesSystem.Instance;
        if (lives.IsUnlimitedLives())
        {
            if (m_isUnlimited) return;
            m_isUnlimited = true;
            m_livesCount = -1;
            if (m_livesCountLabel != null) m_livesCountLabel.GameObject.SetActive(false);
            if (m_unlimitedLivesGameObject != null) m_unlimitedLivesGameObject.SetActive(true);
            return;
        }
        int count = lives.GetLivesCount();
        if (count == m_livesCount && !m_isUnlimited) return;
        m_livesCount = count;
        m_isUnlimited = false;
        if (m_livesCountLabel != null)
        {
            m_livesCountLabel.GameObject.SetActive(true);
            m_livesCountLabel.Text = IntToStringStatic.GetString(count);
        }
        if (m_unlimitedLivesGameObject != null) m_unlimitedLivesGameObject.SetActive(false);
    }
}

/// <summary>The lives timer: "Full", the wait for the next life, or the unlimited time left. Its holder
/// calls <see cref="UpdateTime"/>; the label is rewritten only when the whole seconds change.</summary>
public sealed class UILivesTimeView : Behaviour
{
    public const string kFullText = "Full";

    public Label? m_nextRecoverTimeLabel;
    public GameObject? m_unlimtedLivesGameObject;
    public RectTransform? m_dropTargetTransform;
    [NonSerialized] public int m_time = -1;
    [NonSerialized] public bool m_isFull;
    [NonSerialized] public bool m_isUnlimited;

    public void UpdateTime()
    {
        if (!LivesSystem.instanceExists) return;
        var lives = LivesSystem.Instance;
        if (lives.IsUnlimitedLivesForever())
        {
            if (m_isUnlimited) return;
            m_isUnlimited = true;
            if (m_nextRecoverTimeLabel != null) m_nextRecoverTimeLabel.Enabled = false;
            if (m_unlimtedLivesGameObject != null) m_unlimtedLivesGameObject.SetActive(true);
            return;
        }
        if (m_isUnlimited)
        {
            // Unlimited for good was taken back (the debug reset): write the label afresh.
            m_isUnlimited = false;
            m_isFull = false;
            m_time = -1;
        }
        if (m_unlimtedLivesGameObject != null && m_unlimtedLivesGameObject.ActiveSelf) m_unlimtedLivesGameObject.SetActive(false);
        if (m_nextRecoverTimeLabel != null && !m_nextRecoverTimeLabel.Enabled) m_nextRecoverTimeLabel.Enabled = true;

        float unlimited = lives.m_unlimitedTime;
        if (unlimited <= 0f && lives.GetLivesCount() > LivesSystem.kLivesFullCount - 1)
        {
            if (m_isFull) return;
            m_isFull = true;
            m_time = -1;
            SetText(UiKit.Translate(kFullText, kFullText));
            return;
        }
        float t = unlimited > 0f ? unlimited : lives.m_nextLivesRecoveryTime;
        int whole = (int)MathF.Ceiling(float.IsFinite(t) ? Math.Clamp(t, -1e9f, 1e9f) : 0f);
        if (whole == m_time && !m_isFull) return;
        m_time = whole;
        m_isFull = false;
        SetText(FormatTime(t));
    }

    /// <summary>Writes the label again at the next <see cref="UpdateTime"/> (a new language).</summary>
    public void Rewrite()
    {
        m_time = -1;
        m_isFull = false;
    }

    private void SetText(string text)
    {
        if (m_nextRecoverTimeLabel != null) m_nextRecoverTimeLabel.Text = text;
    }

    /// <summary>A wait as the timer writes it: minutes and seconds below an hour ("00:59" for 59.4 s), hours,
    /// minutes and seconds below a day ("01:00:00"), whole days from a day ("2Day" for 2.5 days, halves to
    /// even). A wait that is over, negative or not a number reads "00:00".</summary>
    public static string FormatTime(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0) seconds = 0;
        const double kDay = 86400;
        if (seconds >= kDay)
        {
            float days = MathF.Round((float)(seconds / kDay), MidpointRounding.ToEven);
            return string.Format(CultureInfo.InvariantCulture, "{0}Day", days);
        }
        long whole = (long)Math.Floor(seconds);
        long hours = whole / 3600, minutes = whole / 60 % 60, secs = whole % 60;
        return hours >= 1
            ? string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", hours, minutes, secs)
            : string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", minutes, secs);
    }
}

/// <summary>The booster stock counter: one label per booster and their total.</summary>
public sealed class UIBoosterStockView : Behaviour
{
    public Label?[] m_labels = Array.Empty<Label?>();
    public GameItemName.Name[] m_boosterKinds = Array.Empty<GameItemName.Name>();
    [NonSerialized] public GameItem?[] m_boosterItems = Array.Empty<GameItem?>();
    public RectTransform? m_dropTargetTransform;
    public bool m_autoUpdate = true;
    public Label? m_sumLabel;
    [NonSerialized] public int[] m_lastValues = Array.Empty<int>();

    protected override void Start() => EnsureItems();

    private void EnsureItems()
    {
        if (m_lastValues.Length == m_boosterKinds.Length && m_boosterItems.Length == m_boosterKinds.Length) return;
        if (m_boosterItems.Length != m_boosterKinds.Length)
        {
            m_boosterItems = new GameItem?[m_boosterKinds.Length];
            for (int i = 0; i < m_boosterKinds.Length; i++)
                m_boosterItems[i] = Player.instanceExists ? Player.Instance.m_inventory.GetItem(m_boosterKinds[i]) : null;
        }
        m_lastValues = new int[m_boosterItems.Length];
        Array.Fill(m_lastValues, -1);
    }

    protected override void Update()
    {
        if (m_autoUpdate) UpdateView();
    }

    public void UpdateView()
    {
        EnsureItems();
        bool changed = false;
        int sum = 0;
        for (int i = 0; i < m_boosterItems.Length && i < m_lastValues.Length; i++)
        {
            var item = m_boosterItems[i];
            if (item == null) continue;
            sum += item.value;
            if (item.value == m_lastValues[i]) continue;
            m_lastValues[i] = item.value;
            changed = true;
            var label = i < m_labels.Length ? m_labels[i] : null;
            if (label != null) label.Text = IntToStringStatic.GetString(item.value);
        }
        if (changed && m_sumLabel != null) m_sumLabel.Text = IntToStringStatic.GetString(sum);
    }
}

/// <summary>An item's icon with a count, one line of a reward list that its panel fills and places.</summary>
public class GameItemView : Behaviour
{
    public GameItemName.Name m_itemName;
    public Label? m_countLabel;
    public Image? m_icon;
}
