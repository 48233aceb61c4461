using Tavik.Engine;

namespace Tavik;

/// <summary>The desktop store's purchase dialog, above the purchase veil: it says plainly that it is a
/// stand-in, shows the product and its price, and answers with Confirm, Cancel, or (in developer mode)
/// Confirm with the failure toggle on. The first answer wins.</summary>
public sealed class DesktopStoreDialog : UIPanel
{
    public const int kSortingOrder = IapLoadingView.kSortingOrder + 10;
    public const string kTitle = "Stand-in store";
    public const string kMessage = "No payment provider on the desktop: confirm to simulate the purchase.";
    public const string kNoMoneyTaken = "Stand-in store: no money is taken";
    public const string kFailureToggle = "Developer: simulate a failure";

    public Label? m_productLabel;
    public Label? m_priceLabel;
    public Button? m_confirmButton;
    public Button? m_cancelButton;
    public Button? m_failureToggle;
    public Label? m_failureToggleLabel;
    public bool m_simulateFailure;
    public bool m_answered;

    private DesktopStore? m_store;
    private string m_productId = "";
    private GameObject? m_root;

    /// <summary>Opens the dialog for a product on its own overlay canvas.</summary>
    public static DesktopStoreDialog Open(DesktopStore store, TavikStoreProduct product)
    {
        var root = UIObjects.CreateCanvas("DesktopStoreDialogCanvas", null, kSortingOrder);
        root.GameObject.AddComponent<CanvasScaler>().Apply();
        var go = Build();
        go.Transform.SetParent(root.Transform, false);
        // Built as a root of its own, it carries a root canvas's placement: it fills the overlay instead.
        var rt = (RectTransform)go.Transform;
        rt.LocalScale = Vector3.one;
        rt.LocalRotation = Quaternion.identity;
        rt.LocalPosition = Vector3.zero;
        rt.Stretch();
        var dialog = go.GetComponent<DesktopStoreDialog>()!;
        dialog.m_store = store;
        dialog.m_productId = product.id;
        dialog.m_root = root.GameObject;
        var definition = TavikIAP.instanceExists ? TavikIAP.Instance.GetTavikProduct(product.id) : null;
        string title = definition != null && !string.IsNullOrEmpty(definition.bundleNameTr)
            ? UiKit.Tr(definition.bundleNameTr, definition.bundleName)
            : definition != null && !string.IsNullOrEmpty(definition.bundleName) ? definition.bundleName : product.id;
        if (dialog.m_productLabel != null) dialog.m_productLabel.Text = title + "\n" + product.id;
        if (dialog.m_priceLabel != null) dialog.m_priceLabel.Text = product.localizedPriceString;
        // The failure switch is a developer's tool: a player sees only Confirm and Cancel.
        if (dialog.m_failureToggle != null) dialog.m_failureToggle.GameObject.SetActive(TavikRW.s_isGiven);
        dialog.SetupPanel(null, kSortingOrder);
        dialog.OpenPanel(false);
        return dialog;
    }

    private static GameObject Build() =>
        UiKit.Dialog<DesktopStoreDialog>("DesktopStoreDialog", kTitle, UiKit.Grey, Color.Hex("#5E6477"), 860, (ui, p) =>
        {
            ui.BodyText("Message", kMessage, 40, 760, 120);
            ui.BodyText("NoMoney", kNoMoneyTaken, 36, 760, 60);
            p.m_productLabel = ui.BodyText("Product", "", 42, 760, 120);
            p.m_priceLabel = ui.BodyText("Price", "", 64, 760, 90);
            ui.Row("Buttons", 30, () =>
            {
                p.m_cancelButton = ui.Button("Cancel", "Cancel", 330, 140, UiKit.Red);
                p.m_confirmButton = ui.Button("Confirm", "Confirm", 330, 140, UiKit.Green);
            });
            p.m_failureToggle = ui.Button("FailureToggle", "", 700, 90, UiKit.Grey, content: () =>
            {
                p.m_failureToggleLabel = ui.Outlined("Label", ToggleText(false), 34);
            });
        });

    private static string ToggleText(bool on) => (on ? "[x] " : "[  ] ") + kFailureToggle;

    protected override void OnPreOpenPanel()
    {
        if (m_confirmButton != null) { m_confirmButton.OnClick.RemoveAllListeners(); m_confirmButton.OnClick.AddListener(() => AnswerWith(true)); }
        if (m_cancelButton != null) { m_cancelButton.OnClick.RemoveAllListeners(); m_cancelButton.OnClick.AddListener(() => AnswerWith(false)); }
        if (m_failureToggle != null) { m_failureToggle.OnClick.RemoveAllListeners(); m_failureToggle.OnClick.AddListener(ToggleFailure); }
    }

    private void ToggleFailure()
    {
        if (m_answered || !TavikRW.s_isGiven) return;
        m_simulateFailure = !m_simulateFailure;
        if (m_failureToggleLabel != null) m_failureToggleLabel.Text = ToggleText(m_simulateFailure);
    }

    private void AnswerWith(bool confirmed)
    {
        if (m_answered) return;
        m_answered = true;
        m_store?.Answer(m_productId, confirmed, m_simulateFailure);
        ClosePanel(false);
    }

    protected override void OnClosePanelCompleted()
    {
        if (m_root != null) Destroy(m_root);
    }

    /// <summary>The back key is blocked while the purchase veil is up; the dialog itself ignores it.</summary>
    public override void OnBackKeyClick() { }
}
