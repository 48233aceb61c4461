/*
 * Checks the small views and panels that the services share. The panels built from templates
 * follow one path: register the template, create the panel, open it, wait until it is ready, then
 * tap or press a key and read m_completionCode, which keeps the first answer. The veil, the icon
 * table and the cloud row are called directly, without a panel manager. Fades and openings advance
 * only as the world is stepped, so each wait is given in simulated time or as a limited run.
 */
using Tavik.Engine;
using Tavik.Tests.LevelPlay;

namespace Tavik.Tests.Services;

/// <summary>The shared service pieces: the purchase veil's fades, the no-connection notice, the yes/no
/// question and the table of item icons.</summary>
public class ServicePanelTests : IDisposable
{
    private readonly PanelWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void TheVeil_FadesInAndOut_AHideDuringTheFadeInWaitsForIt_AndAShowDuringTheFadeOutIsIgnored()
    {
        var veil = IapLoadingView.Create();
        var group = veil.m_canvasGroup!;
        veil.Show();
        Assert.True(veil.GameObject.ActiveSelf);
        Assert.True(veil.IsShowing());
        // Hidden while still fading in. At 0.1 seconds the fade-in goes on with some cover, and by
        // 0.25 it has ended and the fade-out has begun, so the hide was kept and not lost.
        veil.Hide();
        m_world.StepSeconds(0.1);
        Assert.True(veil.IsShowing());
        Assert.True(group.alpha > 0f);
        m_world.StepSeconds(0.15);
        Assert.False(veil.IsShowing());
        Assert.True(veil.IsHiding());

        // Comes during the fade-out. Had it been taken, the veil would still be active 0.3 seconds
        // later.
        veil.Show();
        m_world.StepSeconds(0.3);
        Assert.False(veil.GameObject.ActiveSelf);
        Assert.False(veil.IsHiding());

        // Shown alone, it reaches full cover and takes taps until hidden.
        veil.Show();
        m_world.StepSeconds(0.3);
        // Compared exactly, so the fade must finish on the full value and not just near it.
        Assert.Equal(1f, group.alpha);
        Assert.True(veil.GameObject.ActiveSelf);
        veil.Hide();
        m_world.StepSeconds(0.3);
        Assert.False(veil.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheAppsVeil_IsWhatTheLoadingViewReports()
    {
        var holder = new GameObject("AppResource");
        var resource = holder.AddComponent<AppResource>();
        resource.m_iapLoadingView = IapLoadingView.Create(holder.Transform).GameObject;
        // A new veil starts hidden. AppResource holds only its game object, yet must report the
        // state of the component on it, and does so right after Show without a step.
        Assert.False(resource.IsShowingIapLoadingView());
        resource.m_iapLoadingView.GetComponent<IapLoadingView>()!.Show();
        Assert.True(resource.IsShowingIapLoadingView());
    }

    /// <summary>
    /// Names the three ways to close the panel, so that a theory row can pick one.
    /// </summary>
    public enum CloseBy { Continue, Close, BackKey }

    [Theory]
    [InlineData(CloseBy.Continue, false)]
    [InlineData(CloseBy.Close, false)]
    [InlineData(CloseBy.BackKey, true)]
    public void TheNoConnectionPanel_ClosesOnEachOfItsThreeInputs_AndSaysWhenTheDesktopSwitchIsOn(CloseBy by, bool offline)
    {
        // Set before the panel opens, as the note on it is checked as soon as the opening is
        // complete.
        DesktopPlatformOptions.Current.Offline = offline;
        new GameObject("BackKey").AddComponent<BackKeyBehaviour>();
        NoConnectionPanel.RegisterTemplate();
        // ShowCo is a routine, so the panel does not exist at once. The wait treats a missing
        // panel as not yet open.
        m_world.Game.StartRoutine(NoConnectionPanel.ShowCo(m_world.Manager));
        m_world.Host.RunUntil(() => UIPanel.GetActivePanel<NoConnectionPanel>()?.IsShowCompleted() == true, 120, "panel open");
        var panel = UIPanel.GetActivePanel<NoConnectionPanel>()!;
        Assert.Equal(offline, panel.m_desktopNote!.GameObject.ActiveSelf);
        switch (by)
        {
            case CloseBy.Continue: m_world.Tap(panel.m_continueButton!); break;
            case CloseBy.Close: m_world.Tap(panel.m_closeButton!); break;
            case CloseBy.BackKey: m_world.Host.PressKey(KeyCode.Escape); break;
        }
        Assert.Equal(NoConnectionPanel.CompletionCode.Close, panel.m_completionCode);
        // Closing may destroy the panel or only switch it off, and either will do. The alive check
        // comes first so that a destroyed panel is not read.
        m_world.Host.RunUntil(() => !EngineObject.IsAlive(panel) || !panel.GameObject.ActiveSelf, 120, "panel closed");
    }

    [Fact]
    public void TheQuestion_TakesTheFirstAnswer_AndIgnoresTheBackKey()
    {
        // Added here as in the no-connection test, where Escape closes the panel, so that the
        // unanswered key is the question's own doing.
        new GameObject("BackKey").AddComponent<BackKeyBehaviour>();
        ConfirmPanel.RegisterTemplate();
        var panel = m_world.Manager.CreatePanel<ConfirmPanel>(Templates.Load(ConfirmPanel.TemplatePath), true)!;
        panel.SetContent("Delete the level?");
        panel.OpenPanel(false);
        m_world.Open(panel);
        Assert.Equal("Delete the level?", panel.m_contentText!.Text);
        m_world.Host.PressKey(KeyCode.Escape);
        Assert.Equal(ConfirmPanel.CompletionCode.None, panel.m_completionCode);
        // No comes first, and the Yes that follows must not replace it.
        m_world.Tap(panel.m_buttonNo!);
        m_world.Tap(panel.m_buttonYes!);
        Assert.Equal(ConfirmPanel.CompletionCode.No, panel.m_completionCode);
    }

    [Fact]
    public void TheIconTable_GivesEachKindItsIcon_TheLaterEntryWins_AndUnknownKindsGiveNone()
    {
        var table = GameItemIconManager.Create(new GameObject("Icons"));
        // Compares references, so PanelArt has to hand out the same coin picture on each call.
        Assert.Same(PanelArt.Coin(), table.GetIcon(GameItemName.Name.Coin)!.icon);
        // None, one below zero and one past LastIndex: the lookup must give null beyond both ends
        // instead of failing on the index.
        Assert.Null(table.GetIcon(GameItemName.Name.None));
        Assert.Null(table.GetIcon((GameItemName.Name)(-1)));
        Assert.Null(table.GetIcon((GameItemName.Name)(GameItemName.LastIndex + 1)));

        var later = new GameItemIconManager.GameItemIcon { item = GameItemName.Name.Coin, icon = PanelArt.Gem() };
        // A second entry for the coin, added behind the first. Refresh follows each change to the
        // list, and the later entry then wins; with the list emptied, nothing of the earlier table
        // may remain.
        table.m_icons.Add(later);
        table.Refresh();
        Assert.Same(later, table.GetIcon(GameItemName.Name.Coin));
        table.m_icons.Clear();
        table.Refresh();
        Assert.Null(table.GetIcon(GameItemName.Name.Coin));
    }

    [Theory]
    [InlineData(FBLoginStatePanel.UIName.Loading, false, "")]
    [InlineData(FBLoginStatePanel.UIName.Success, true, "T:Success")]
    [InlineData(FBLoginStatePanel.UIName.Fail, true, "T:Failed")]
    public void TheSocialLoginState_ShowsOnePartPerState_AndItsButtonsAnswerOnce(FBLoginStatePanel.UIName state, bool framed, string title)
    {
        // Makes the titles predictable, such as "T:Success", whatever the real translations say.
        LanguageManager2.Instance.SetImpl(new EchoLanguage());
        FBLoginStatePanel.RegisterTemplate();
        var panel = m_world.Manager.CreatePanel<FBLoginStatePanel>(Templates.Load(FBLoginStatePanel.TemplatePath), true)!;
        panel.OpenPanel(false);
        m_world.Open(panel);
        // Cleared so that text already on the label cannot pass for a title set by SetUI; the
        // loading state expects it empty.
        panel.m_titleLabel!.Text = "";
        panel.SetUI(state);
        Assert.Equal(state == FBLoginStatePanel.UIName.Loading, panel.m_loadingStateGameObject!.ActiveSelf);
        Assert.Equal(state == FBLoginStatePanel.UIName.Success, panel.m_successStateGameObject!.ActiveSelf);
        Assert.Equal(state == FBLoginStatePanel.UIName.Fail, panel.m_failedStateGameObject!.ActiveSelf);
        Assert.Equal(framed, panel.m_frameGameObject!.ActiveSelf);
        Assert.Equal(title, panel.m_titleLabel.Text);
        m_world.Host.Step(2);
        // Only the failed state offers to connect again. That tap comes first, so the Continue
        // after it must not turn Reconnect into Close.
        if (state == FBLoginStatePanel.UIName.Fail) m_world.Tap(panel.m_connectToFBButton!);
        m_world.Tap(panel.m_continueButton!);
        Assert.Equal(state == FBLoginStatePanel.UIName.Fail ? FBLoginStatePanel.CompletionCode.Reconnect : FBLoginStatePanel.CompletionCode.Close, panel.m_completionCode);
    }

    [Fact]
    public void TheCloudRow_SaysConnectedExactlyWhileThePlayerIsSignedIn()
    {
        var row = new GameObject("CloudRow").AddComponent<CloudSaveButton>();
        // The row normally has these two labels set from outside; UpdateState switches them, so
        // both must be there before it is called.
        row.m_label_connected = new GameObject("Connected");
        row.m_label_disconnected = new GameObject("Disconnected");
        row.UpdateState();
        Assert.False(row.m_label_connected.ActiveSelf);
        Assert.True(row.m_label_disconnected.ActiveSelf);
        CloudSaveManager.Instance.SetLoginByPlayer(SignInPlatformType.Facebook);
        // The test asks the row to update again after the sign-in, and the two labels must then
        // have changed places.
        row.UpdateState();
        Assert.True(row.m_label_connected.ActiveSelf);
        Assert.False(row.m_label_disconnected.ActiveSelf);
    }
}
