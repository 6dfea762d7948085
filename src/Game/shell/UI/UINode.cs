/*
 * Links screen nodes by string key into a tree and drives their lifecycle through overridable
 * hooks. The engine's create and destroy callbacks enter through Init and Deinit, while other code
 * calls Show, Hide and Intent; each pass recurses over the same child dictionary. Two flags,
 * initialised and visible, make repeated calls harmless. Adding a child only links it, so it is
 * initialised or shown by a later pass or by its own call.
 */
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Services;
using Engine;

namespace Duvenor.Runtime.Shell;

/// <summary>
/// Base of the UI node tree: one-time initialisation, then show, hide and intent passed down to the child nodes
/// (a node before its children on the way in, the children first on the way out).
/// </summary>
[LuaExport]
public class UINode : Component
{
    private bool mIsInit;
    private readonly Dictionary<string, UINode> mChilds = new(StringComparer.Ordinal);
    private bool _isVisible;

    public UINode? Parent { get; set; }

    /// <summary>Writing it only changes the flag.</summary>
    public virtual bool IsVisible { get => _isVisible; set => _isVisible = value; }

    public bool IsInit => mIsInit;

    public int ChildCount => mChilds.Count;

    public UINode? GetChild(string key) => key is not null && mChilds.TryGetValue(key, out var c) ? c : null;

    protected override void OnCreate()
    {
        base.OnCreate();
        Init();
    }

    protected override void OnDestroy()
    {
        Deinit();
        base.OnDestroy();
    }

    public void Init()
    {
        if (mIsInit) return;
        // Set before OnInit, so a nested Init call returns at once; children that OnInit adds are
        // still reached by the loop below.
        mIsInit = true;
        OnInit();
        foreach (var child in mChilds.Values) child.Init();
    }

    public void Deinit()
    {
        // Runs before the flag check, so a visible node gets OnHide before OnDeinit.
        Hide();
        if (!mIsInit) return;
        mIsInit = false;
        foreach (var child in mChilds.Values) child.Deinit();
        OnDeinit();
    }

    public virtual void Show()
    {
        Init();
        // A node already marked visible stops here, so children added since its last Show are not
        // shown by this call.
        if (_isVisible) return;
        _isVisible = true;
        if (EngineObject.IsAlive(SceneObject)) SceneObject.CustomSetActive(true);
        OnShow();
        foreach (var child in mChilds.Values) child.Show();
    }

    public virtual void Hide()
    {
        if (!_isVisible) return;
        _isVisible = false;
        foreach (var child in mChilds.Values) child.Hide();
        OnHide();
        if (EngineObject.IsAlive(SceneObject) && !SceneObject.IsBeingDestroyed) SceneObject.CustomSetActive(false);
    }

    public void Intent(object? intent)
    {
        // Neither flag is checked, so hidden and uninitialised nodes receive the intent too.
        OnIntent(intent);
        foreach (var child in mChilds.Values) child.Intent(intent);
    }

    public void AddChild(string key, UINode uIBase)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(uIBase);
        mChilds[key] = uIBase;
        uIBase.Parent = this;
    }

    public void RemoveChild(string key)
    {
        // Only unlinks: the child keeps its initialised and visible state, and later passes from
        // this node no longer reach it.
        if (key is null || !mChilds.Remove(key, out var child)) return;
        child.Parent = null;
    }

    protected virtual void OnInit() { }
    protected virtual void OnDeinit() { }
    protected virtual void OnIntent(object? intent) { }
    protected virtual void OnShow() { }
    protected virtual void OnHide() { }
}
