using Engine;

namespace Duvenor.Runtime.Shell;

/// <summary>
/// A simpler update dialog of the screen assets: a title, a message and OK (update: quit to update),
/// Cancel (skip), close and service buttons. Its widgets are found by name below it when it is created,
/// and its buttons are wired then.
/// </summary>
public class UpdatePanelUI : Component
{
    public RectTransform? RTran_MsgResource;
    public UIText? Text_Title;
    public UIText? Text_Message;
    public UIButton? Button_Closed;
    public SceneObject? Go_Content;
    public UIButton? Button_OK;
    public UIButton? Button_Cancel;
    public UIText? Text_Ok;
    public UIText? Text_Cancel;
    public UIButton? Button_Service;
    public UIText? Text_Service;

    public Action<bool>? callbackGoOn;
    public bool bUpdate;

    private Action? _goUpdate, _skipUpdate, _close, _showMore;

    protected override void OnCreate()
    {
        var root = Transform;
        RTran_MsgResource ??= UpdateSceneWidgets.FindObject(root, nameof(RTran_MsgResource))?.RectTransform;
        Text_Title ??= Find<UIText>(nameof(Text_Title));
        Text_Message ??= Find<UIText>(nameof(Text_Message));
        Button_Closed ??= Find<UIButton>(nameof(Button_Closed));
        Go_Content ??= UpdateSceneWidgets.FindObject(root, nameof(Go_Content));
        Button_OK ??= Find<UIButton>(nameof(Button_OK));
        Button_Cancel ??= Find<UIButton>(nameof(Button_Cancel));
        Text_Ok ??= Find<UIText>(nameof(Text_Ok));
        Text_Cancel ??= Find<UIText>(nameof(Text_Cancel));
        Button_Service ??= Find<UIButton>(nameof(Button_Service));
        Text_Service ??= Find<UIText>(nameof(Text_Service));

        _goUpdate = _onClickGoUpdate;
        _skipUpdate = _onClickSkipUpdate;
        _close = _onClickClose;
        _showMore = _onClickShowMorv;
        Button_OK?.OnClick.AddListener(_goUpdate);
        Button_Cancel?.OnClick.AddListener(_skipUpdate);
        Button_Closed?.OnClick.AddListener(_close);
        Button_Service?.OnClick.AddListener(_showMore);
    }

    private T? Find<T>(string name) where T : Component => UpdateSceneWidgets.FindObject(Transform, name)?.GetComponent<T>();

    /// <summary>Keeps the callback, hides the dialog, clears the message and, with a table, sets the labels.</summary>
    public void Init(Dictionary<string, string>? updateTipDict, Action<bool>? callback)
    {
        callbackGoOn = callback;
        SceneObject.SetActive(false);
        if (Text_Message) Text_Message!.Text = string.Empty;
        if (updateTipDict is null) return;
        if (Text_Title) Text_Title!.Text = UpdateSceneTexts.Get(updateTipDict, "context_19");
        if (Text_Ok) Text_Ok!.Text = UpdateSceneTexts.Get(updateTipDict, "context_20");
        if (Text_Cancel) Text_Cancel!.Text = UpdateSceneTexts.Get(updateTipDict, "context_21");
        if (Text_Service) Text_Service!.Text = UpdateSceneTexts.Get(updateTipDict, "context_22");
    }

    public void SetIsUpdate(bool flag) => bUpdate = flag;

    public bool GetIsUpdate() => bUpdate;

    /// <summary>Updating means leaving the game for the store or the installer.</summary>
    public void _onClickGoUpdate() => App.Quit();

    public void _onClickSkipUpdate() => callbackGoOn?.Invoke(bUpdate);

    public void _onClickClose() => callbackGoOn?.Invoke(bUpdate);

    public void _onClickShowMorv() { }

    protected override void OnDestroy()
    {
        if (Button_OK && _goUpdate is not null) Button_OK!.OnClick.RemoveListener(_goUpdate);
        if (Button_Cancel && _skipUpdate is not null) Button_Cancel!.OnClick.RemoveListener(_skipUpdate);
        if (Button_Closed && _close is not null) Button_Closed!.OnClick.RemoveListener(_close);
        if (Button_Service && _showMore is not null) Button_Service!.OnClick.RemoveListener(_showMore);
        _goUpdate = _skipUpdate = _close = _showMore = null;
        callbackGoOn = null;
        RTran_MsgResource = null;
        Text_Title = Text_Message = Text_Ok = Text_Cancel = Text_Service = null;
        Button_Closed = Button_OK = Button_Cancel = Button_Service = null;
        Go_Content = null;
    }
}

/// <summary>The dialog as its template carries it.</summary>
public class OpenUpdatePanelUI : UpdatePanelUI { }
