using Engine;

namespace Duvenor.Runtime.Platform;

/// <summary>Base of the helpers with panels: finds the panel nodes by name and theme under the parent UI node.</summary>
public abstract class BaseUIHelper : BaseHelper
{
    protected string? _parentUIName;

    protected static readonly string[] dialogPrefabs = { "AgreementSignList", "AgreementSigned", "AgreementSignedConfirm", "AgreementSigning" };

    public string? ParentUIName => _parentUIName;

    /// <summary>Takes the start-up layer's parent UI name, logging it (or its absence) under <paramref name="tag"/>.</summary>
    protected void TakeParentUIName(string tag)
    {
        LogUtils.Info(tag, "Init");
        _parentUIName = InitHelper.SharedInstance.parentUIName;
        if (string.IsNullOrEmpty(_parentUIName)) LogUtils.Error(tag, "parentUIName is null!");
        else LogUtils.Info(tag, "parentUIName :" + _parentUIName);
    }

    public virtual SceneObject? FindSceneObject(string name)
    {
        bool slate = AssistConfig.Instance.isBorC;
        string full = Array.IndexOf(dialogPrefabs, name) >= 0
            ? name + (slate ? "DialogSlateGrey" : "DialogYellowG")
            : name + (slate ? "SlateGrey" : "YellowG");
        var parent = FindParent(_parentUIName);
        var node = parent?.Transform.Find(full)?.SceneObject;
        if (node is null)
        {
            LogUtils.Error("BaseUIHelper", "can not find " + full + ", parentUI:" + _parentUIName);
            return null;
        }
        LogUtils.Info("BaseUIHelper", "find " + full + ", parentUI:" + _parentUIName);
        return node;
    }

    /// <summary>The scene node named <paramref name="name"/> (the UI layer the SDK panels live under).</summary>
    internal static SceneObject? FindParent(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (name == Shell.UIRoot.YoskUIName && Shell.UIRoot.HasInstance) return Shell.UIRoot.Instance.GetYoskUI().SceneObject;
        return SceneObject.Find(name);
    }
}
