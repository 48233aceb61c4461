using Tavik.Engine;

namespace Tavik;

/// <summary>Tells the player, over every screen, that the game cannot save: the disk is full or the data
/// folder may not be written. It shows within the frame after a write fails for lack of space or rights
/// (<see cref="SaveHealth"/>) and stays until every such file has been written again. While it shows, the
/// game saves again every few seconds, so what was won meanwhile reaches the disk as soon as there is room,
/// also when the player is idle. It takes no taps: play goes on under it.</summary>
public sealed class SaveFailureNotice : Behaviour
{
    public const string kTextKey = "SaveFailedNotice";
    public const string kText = "Your progress cannot be saved: the disk is full or the game may not write to its folder. Free some space; the game keeps trying.";
    /// <summary>Over the screens and their panels, under the desktop's stand-in ads.</summary>
    public const int kSortingOrder = DesktopAdOverlay.kSortingOrder - 1000;
    public const float kRetrySeconds = 2f;
    public const float kWidth = 980f;
    public const float kHeight = 200f;

    public GameObject? m_root;
    public Label? m_label;
    private float m_nextRetry;

    /// <summary>The notice of the running host, made when missing; it lives for the whole run.</summary>
    public static SaveFailureNotice Create()
    {
        var existing = EngineObject.FindObjectOfType<SaveFailureNotice>();
        if (existing != null) return existing;

        // The canvas is off while saves work, so the screens draw exactly as without it; the holder watches.
        var canvas = UIObjects.CreateCanvas("SaveFailureNoticeCanvas", null, kSortingOrder);
        canvas.GameObject.AddComponent<CanvasScaler>();
        EngineObject.KeepAlive(canvas.GameObject);
        var ui = new UiKit(canvas.Transform);

        var panel = ui.Block("Notice", new Color(0.55f, 0.08f, 0.12f, 0.94f), kWidth, kHeight, 28);
        // At the top, over the bar of counters: the aim, the shots and the buttons below stay free.
        ((RectTransform)panel.Transform).Place(new Vector2(0.5f, 1f), new Vector2(kWidth, kHeight), new Vector2(0f, -kHeight / 2 - 12f));
        var label = ui.Text("Text", UiKit.Tr(kTextKey, kText), 38, Color.white, kWidth - 60, kHeight - 30);
        label.Transform.SetParent(panel.Transform, false);
        UiKit.Fill(label, 24f);
        label.OutlineColor = UiKit.TextOutline;
        canvas.GameObject.SetActive(false);

        var holder = new GameObject("SaveFailureNotice");
        EngineObject.KeepAlive(holder);
        var notice = holder.AddComponent<SaveFailureNotice>();
        notice.m_root = canvas.GameObject;
        notice.m_label = label;
        return notice;
    }

    public bool IsShown => m_root != null && m_root.ActiveSelf;

    protected override void Update()
    {
        var health = SaveHealth.Current;
        bool failing = health != null && health.IsFailing;
        if (m_root != null && m_root.ActiveSelf != failing)
        {
            m_root.SetActive(failing);
            if (failing)
            {
                Log.Warning("Save failed for lack of space or rights ({0}); the player is told, and saving is tried again every {1} s",
                    string.Join(", ", health!.FailingPaths), kRetrySeconds);
                m_nextRetry = Time.UnscaledTime + kRetrySeconds;
            }
            else
            {
                Log.Info("Saving works again; the notice is gone");
            }
        }
        if (failing && Time.UnscaledTime >= m_nextRetry)
        {
            m_nextRetry = Time.UnscaledTime + kRetrySeconds;
            RetrySave(health!);
        }
    }

    /// <summary>The central save, forced, and the level progress: every store that could not write is still
    /// marked changed, so each writes again, and lists itself again when it fails again.</summary>
    private static void RetrySave(SaveHealth health)
    {
        health.ForgetFailures();
        try
        {
            if (App.instanceExists && App.Instance.m_isInitCompleted) App.Instance.CollectAndSaveData(true);
            if (LevelManager.instanceExists) LevelManager.Instance.Save();
        }
        catch (Exception e)
        {
            Log.Exception(e, "SaveFailureNotice: saving again failed");
        }
    }
}
