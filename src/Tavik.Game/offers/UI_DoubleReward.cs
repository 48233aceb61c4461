using Tavik.Engine;

namespace Tavik;

// Stand-in until the offers issue (offers and daily rewards: the double reward pop-up) lands: the fields its
// openers use; with no template nobody opens it.
/// <summary>The "double it by video" pop-up.</summary>
public class UI_DoubleReward : Behaviour
{
    public enum CompletionCode
    {
        None = 0,
        Claim = 1,
        Double = 2,
    }

    public Canvas? m_canvas;
    [NonSerialized] public CompletionCode m_completionCode;
    [NonSerialized] public List<GameItemValue>? m_items;

    public void Show(List<GameItemValue> items)
    {
        m_items = items;
        GameObject.SetActive(true);
    }
}
