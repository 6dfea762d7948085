using Engine;

namespace Duvenor.Runtime.Shell;

/// <summary>
/// The screen's widgets. Templates cannot hold references between their objects, so each widget is found
/// by its object's name below the screen when the screen is created (a field set beforehand is kept). A
/// screen without some widget still runs its road; it only shows less.
/// </summary>
public partial class UpdateScene
{
    public UIImage? Back;
    public UIImage? ProFill;
    public UIText? Version;
    public UIText? Tips;
    public UIText? GameTips;
    public SceneObject? MsgBox;
    public UIButton? SureBtn;
    public UIText? SureText;
    public UIButton? OkBtn;
    public UIText? OkText;
    public UIButton? CancleBtn;
    public UIText? CancleText;
    public UIText? msgText;
    public UIText? msgTip;

    private Action? _onOk, _onCancel;

    private void BindWidgets()
    {
        var root = Transform;
        Back ??= Find<UIImage>(root, nameof(Back));
        ProFill ??= Find<UIImage>(root, nameof(ProFill));
        Version ??= Find<UIText>(root, nameof(Version));
        Tips ??= Find<UIText>(root, nameof(Tips));
        GameTips ??= Find<UIText>(root, nameof(GameTips));
        MsgBox ??= UpdateSceneWidgets.FindObject(root, nameof(MsgBox));
        SureBtn ??= Find<UIButton>(root, nameof(SureBtn));
        SureText ??= Find<UIText>(root, nameof(SureText));
        OkBtn ??= Find<UIButton>(root, nameof(OkBtn));
        OkText ??= Find<UIText>(root, nameof(OkText));
        CancleBtn ??= Find<UIButton>(root, nameof(CancleBtn));
        CancleText ??= Find<UIText>(root, nameof(CancleText));
        msgText ??= Find<UIText>(root, nameof(msgText));
        msgTip ??= Find<UIText>(root, nameof(msgTip));

        // The single button holds the retries of the failures (and the quit of a stopped road), OK the
        // consent to a question, Cancel the refusal.
        _onOk = OnClickOK;
        _onCancel = OnClickCancle;
        SureBtn?.OnClick.AddListener(_onOk);
        OkBtn?.OnClick.AddListener(_onOk);
        CancleBtn?.OnClick.AddListener(_onCancel);
    }

    private static T? Find<T>(Transform root, string name) where T : Component =>
        UpdateSceneWidgets.FindObject(root, name)?.GetComponent<T>();

    private void UnbindWidgets()
    {
        if (_onOk is not null)
        {
            if (SureBtn) SureBtn!.OnClick.RemoveListener(_onOk);
            if (OkBtn) OkBtn!.OnClick.RemoveListener(_onOk);
        }
        if (_onCancel is not null && CancleBtn) CancleBtn!.OnClick.RemoveListener(_onCancel);
        _onOk = _onCancel = null;
    }

    private void ApplyFill()
    {
        if (ProFill) ProFill!.FillAmount = bar.Fill;
    }

    private void ApplyTexts()
    {
        // Writing an equal text is free for the text widget, so every text is simply written again.
        if (Version) Version!.Text = VersionText;
        if (Tips) Tips!.Text = TipsText;
        if (GameTips) GameTips!.Text = GameTipsText;
        if (msgTip) msgTip!.Text = MsgTipText;
    }

    private void ApplyBox()
    {
        bool shown = BoxMode != UpdateBoxMode.Hidden;
        if (msgText) msgText!.Text = MessageText;
        if (SureText) SureText!.Text = SureLabel;
        if (OkText) OkText!.Text = OkLabel;
        if (CancleText) CancleText!.Text = CancelLabel;
        UpdateSceneWidgets.SetActive(SureBtn, BoxMode == UpdateBoxMode.OneButton);
        UpdateSceneWidgets.SetActive(OkBtn, BoxMode == UpdateBoxMode.TwoButtons);
        UpdateSceneWidgets.SetActive(CancleBtn, BoxMode == UpdateBoxMode.TwoButtons);
        if (MsgBox && MsgBox!.ActiveSelf != shown) MsgBox.SetActive(shown);
    }
}

/// <summary>Finding and switching the loading screen's widgets by name.</summary>
internal static class UpdateSceneWidgets
{
    /// <summary>Depth first, the root itself first, then each child's subtree in child order; null when absent.</summary>
    public static SceneObject? FindObject(Transform? root, string name)
    {
        if (root is null) return null;
        if (string.Equals(root.SceneObject.Name, name, StringComparison.Ordinal)) return root.SceneObject;
        for (int i = 0; i < root.ChildCount; i++)
        {
            var hit = FindObject(root.GetChild(i), name);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>Switches a widget's object, only when that changes something.</summary>
    public static void SetActive(Component? widget, bool active)
    {
        if (!widget) return;
        var so = widget!.SceneObject;
        if (so.ActiveSelf != active) so.SetActive(active);
    }
}
