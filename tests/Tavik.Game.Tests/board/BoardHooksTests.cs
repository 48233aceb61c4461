namespace Tavik.Tests.Board;

/// <summary>The board reaches the views and the app's services through interfaces it owns, each answered by the
/// one class of the game above it that implements it.</summary>
public sealed class BoardHooksTests
{
    [Fact]
    public void Each_hook_is_answered_from_the_folder_above_the_board_that_owns_that_side()
    {
        var deps = GameDependencies.Load();
        Assert.Equal("shooter", deps.FolderOf(BoardBubbleViews.Current.GetType().Name));
        Assert.Equal("services", deps.FolderOf(BoardServices.Current.GetType().Name));
        // One instance per process: the hooks hold no state of a run.
        Assert.Same(BoardBubbleViews.Current, BoardBubbleViews.Current);
    }

    private interface IAnsweredByNone { }

    [Fact]
    public void A_hook_with_no_answer_or_several_is_refused_by_name()
    {
        var none = Assert.Throws<InvalidOperationException>(() => BoardServices.FindOne<IAnsweredByNone>());
        Assert.Contains("IAnsweredByNone; found 0", none.Message);
        int kinds = BubbleKinds.All.Count();
        var many = Assert.Throws<InvalidOperationException>(() => BoardServices.FindOne<IBubbleKindRules>());
        Assert.Contains("IBubbleKindRules; found " + kinds, many.Message);
    }
}
