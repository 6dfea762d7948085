using Engine;

namespace Duvenor.Runtime.Platform;

/// <summary>
/// A launch board: a title, a message and up to two buttons found by name in the template ("Title",
/// "Message", "Confirm", "Close"; each button's label is its text child).
/// </summary>
public abstract class BoardDialog : GameBaseBehaviour
{
    protected UIText? title, message;
    protected UIButton? confirm, close;

    protected override void OnCreate()
    {
        title = ChildText("Title");
        message = ChildText("Message");
        confirm = ChildButton("Confirm");
        close = ChildButton("Close");
        Register();
        // Hidden until a check shows it; the last board hidden takes the shade of "Ostrel" with it.
        Hide();
    }

    protected override void OnStart()
    {
        confirm?.OnClick.AddListener(OnConfirm);
        close?.OnClick.AddListener(OnClose);
    }

    /// <summary>Stores the board in its static instance.</summary>
    protected abstract void Register();

    protected virtual void OnConfirm() { }
    protected virtual void OnClose() { }

    public void SetTitle(string text) { if (title is not null) title.Text = text; }
    public void SetConfirmText(string text) => SetButtonText(confirm, text);
    public void SetCloseText(string text) => SetButtonText(close, text);
    public string MessageText => message?.Text ?? string.Empty;
    public UIButton? ConfirmButton => confirm;
    public UIButton? CloseButton => close;
    public bool Showing => SceneObject.ActiveInHierarchy;

    protected void SetMessage(string text) { if (message is not null) message.Text = text; }

    /// <summary>Hides the board and quits the application (the update and maintenance boards' close).</summary>
    protected void HideAndQuit()
    {
        Hide();
        App.Quit();
    }
}
