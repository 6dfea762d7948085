using Engine;

namespace Duvenor.Runtime.Platform;

/// <summary>The show and hide base of the launch boards.</summary>
public class GameBaseBehaviour : Component
{
    public const string OSTREL = "Ostrel";
    public string parentName = OSTREL;

    public virtual void ShowAction() { }
    public virtual void HideAction() { }

    public void Show()
    {
        SceneObject.SetActive(true);
        Transform.Parent?.SceneObject.SetActive(true);
        ShowAction();
    }

    /// <summary>Hides the board, and its parent "Ostrel" node when no other board under it is showing.</summary>
    public void Hide()
    {
        SceneObject.SetActive(false);
        var parent = Transform.Parent;
        if (parent is not null && parent.SceneObject.Name == parentName && parent.SceneObject.ActiveSelf)
        {
            bool anyActive = false;
            for (int i = 0; i < parent.ChildCount; i++)
                if (parent.GetChild(i).SceneObject.ActiveSelf) anyActive = true;
            if (!anyActive) parent.SceneObject.SetActive(false);
        }
        HideAction();
    }

    /// <summary>The text of a child node (the board's own label elements).</summary>
    protected UIText? ChildText(string path) => Transform.Find(path)?.SceneObject.GetComponent<UIText>();

    protected UIButton? ChildButton(string path) => Transform.Find(path)?.SceneObject.GetComponent<UIButton>();

    protected static void SetButtonText(UIButton? button, string text)
    {
        if (button is null) return;
        var label = button.SceneObject.GetComponentInChildren<UIText>(includeInactive: true);
        if (label is not null) label.Text = text;
    }
}
