using System.Collections;
using Tavik.Engine;
using Tavik.LevelMapNS;

namespace Tavik.RedudSkin;

/// <summary>The closet's icon on the map: a panda face. Before the closet is unlocked a tap explains it and
/// the level that opens it; the arrival that reaches that level unlocks it.</summary>
public sealed class RedudClosetEntryIcon : LevelMapEntryIcon
{
    private static int PassedLevel => Player.instanceExists ? Player.Instance.GetPlayerLevel_Pass() : 0;

    public override bool? IsVisible(LevelMapContext context) => RedudSkinSystem.instanceExists && (RedudSkinSystem.s_shouldEnableSkin || RedudSkinSystem.IsUnlock());

    public override bool ShouldUnlock(LevelMapContext context) =>
        RedudSkinSystem.instanceExists && !RedudSkinSystem.IsUnlock() && RedudClosetEntry.CanUnlock(PassedLevel);

    protected override void OnUnlock(LevelMapContext context)
    {
        if (!RedudSkinSystem.instanceExists) return;
        RedudSkinSystem.Instance.SetUnlock();
        RedudSkinSystem.Instance.SavePlayerSuit();
    }

    public override IEnumerator? CreateClickRoutine(LevelMap map) => RedudClosetEntry.OpenFromMapCo(map);

    public override void OnUpdateState(LevelMapContext context)
    {
        // A locked closet shows its icon greyed.
        if (m_button != null) m_button.SetBaseColor(RedudSkinSystem.IsUnlock() ? UiKit.Purple : UiKit.Grey);
    }

    [MapEntryIcon(MapIconSide.Right, 200)]
    private static LevelMapEntryIcon Build(Transform bar) =>
        EntryIconBuilder.Create<RedudClosetEntryIcon>(bar, "RedudClosetEntryIcon", RedudArt.GetSprite("redud/icon")!, UiKit.Purple, UiKit.Tr("Closet", "Closet"));
}
