using System.Collections;
using Tavik.Engine;
using Tavik.LevelMapNS;

namespace Tavik;

/// <summary>The rescue mode's map icon: shown while a rescue level is open and not yet won; a tap plays it.</summary>
public sealed class RescueEntryIcon : LevelMapEntryIcon
{
    public override bool? IsVisible(LevelMapContext context) => ZuzeVuvuzLevelManager.HasAnyLevelCanPlay();

    public override void OnUpdateState(LevelMapContext context) => SetRedDot(ZuzeVuvuzLevelManager.HasAnyLevelCanPlay());

    public override IEnumerator? CreateClickRoutine(LevelMap map)
    {
        var level = ZuzeVuvuzLevelManager.GetFirstPlayableLevelName();
        return level.IsValid ? map.PlayLevelCo(level, false, null, null) : null;
    }

    [MapEntryIcon(MapIconSide.Right, 300)]
    private static LevelMapEntryIcon Build(Transform bar) =>
        EntryIconBuilder.Create<RescueEntryIcon>(bar, "RescueEntryIcon", MapArt.MiniGameGlyph(), UiKit.Red, UiKit.Tr("ZuzeVuvuz_Icon", "Rescue"));
}
