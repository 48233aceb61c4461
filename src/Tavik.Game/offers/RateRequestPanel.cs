using Tavik.Engine;

namespace Tavik;

// Stand-in until the offers issue (offers and daily rewards: the rate request) lands: the fields its openers
// set and poll.
/// <summary>The rate request.</summary>
public class RateRequestPanel : UIPanel
{
    public enum CompletionCode
    {
        None = 0,
        Close = 1,
    }

    [NonSerialized] public TavikAnalytics.EventSource m_eventSource;
    [NonSerialized] public CompletionCode m_completionCode;
    /// <summary>The player rated with four stars or more.</summary>
    [NonSerialized] public bool m_isRateClick;
}
