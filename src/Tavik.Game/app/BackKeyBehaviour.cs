using Tavik.Engine;

namespace Tavik;

/// <summary>Routes the back key (Escape, on release): first to its subscribers, otherwise to the top panel
/// once that panel has finished opening, otherwise to the second event.</summary>
public class BackKeyBehaviour : Singleton<BackKeyBehaviour>
{
    /// <summary>The first back-key event: when it has subscribers it takes the key.</summary>
    public static event Action? s_onBackKeyEvent;
    /// <summary>Raised when nobody else took the key (no subscribers, no open panel).</summary>
    public static event Action? s_onBackKeyNoPanelEvent;
    /// <summary>Overlays that swallow the key (loading overlay, rewarded video, purchase wait) register here.</summary>
    public static readonly List<Func<bool>> s_blockers = new();

    protected override void Update()
    {
        if (!Input.GetKeyUp(KeyCode.Escape)) return;
        HandleBackKey();
    }

    public static void HandleBackKey()
    {
        foreach (var b in s_blockers.ToArray())
        {
            try { if (b()) return; }
            catch (Exception e) { Log.Exception(e, "Back key blocker"); }
        }
        var first = s_onBackKeyEvent;
        if (first != null)
        {
            try { first(); }
            catch (Exception e) { Log.Exception(e, "Back key event"); }
            return;
        }
        var top = UIPanel.s_activePanelList.Last;
        if (top != null)
        {
            var panel = top.Value;
            if (panel != null && panel.IsShowCompleted())
            {
                try { panel.OnBackKeyClick(); }
                catch (Exception e) { Log.Exception(e, "OnBackKeyClick of " + panel.Name); }
            }
            return;
        }
        try { s_onBackKeyNoPanelEvent?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "Back key event"); }
    }

    internal static void ResetStatics()
    {
        s_onBackKeyEvent = null;
        s_onBackKeyNoPanelEvent = null;
        s_blockers.Clear();
    }
}
