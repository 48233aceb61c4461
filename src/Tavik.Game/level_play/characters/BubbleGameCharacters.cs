using Tavik.Engine;

namespace Tavik;

/// <summary>Puts the level's characters into the game scene: the panda beside the turret and the manager
/// of the pandas rescued from gem bubbles, whose landing field sits at the panda's feet.</summary>
public static class BubbleGameCharacters
{
    public static void Build(BubbleGame game, Transform root, Camera camera)
    {
        var character = RedudCharacter.Create(root);
        character.m_camera = camera;
        game.m_mainCharacter = character;
        game.m_pandasManager = PandasManager.Create(root);
        game.m_onGemCollectStartEvent += world => game.m_pandasManager.DropRedud(world);
    }

    /// <summary>After the turret and the HUD are laid out: the panda beside the turret, the field at its feet.</summary>
    public static void Layout(BubbleGame game)
    {
        var c = game.m_mainCharacter;
        if (c == null) return;
        c.Layout(game);
        game.m_pandasManager.SetupLandingPosition(c.GetBottomPosition());
    }
}
