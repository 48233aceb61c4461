using Tavik.Engine;

namespace Tavik;

// Stand-ins for parts of level play that later issues build. Each keeps the names the level controller
// calls and answers so that the level's own flow goes on. The stand-ins of other subsystems live in their
// own folders (costumes/, offers/, events/).

/// <summary>Stand-in until the pause and quit panels land: the warning that leaving a started run counts as
/// a loss. The scene has no template for it, so the controller takes the player's choice as confirmed.</summary>
public class QuitGamePanel : UIPanel
{
    public enum CompletionCode
    {
        None = 0,
        Close = 1,
        Ok = 2,
    }

    [NonSerialized] public CompletionCode m_completionCode;
}
