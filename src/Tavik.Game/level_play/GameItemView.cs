using Tavik.Engine;

namespace Tavik;

// Stand-in until the application shell's currency and stock views land: the holder of an item's icon and
// count label, as the win screen's chest slots and rising labels fill it.
/// <summary>An item's icon with a count.</summary>
public class GameItemView : Behaviour
{
    public GameItemName.Name m_itemName;
    public Label? m_countLabel;
    public Image? m_icon;
}
