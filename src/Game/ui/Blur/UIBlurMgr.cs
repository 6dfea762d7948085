using Duvenor.Runtime.Core;
using Duvenor.Runtime.Services;
using Duvenor.Runtime.Shell;
using Engine;

namespace Duvenor.Runtime.UI;

/// <summary>
/// Asks for blurred panel backgrounds: a requested mask is hidden and queued until the next rendering of the UI
/// camera, whose blur pass fills every queued mask from one snapshot and then calls the queued finish actions.
/// </summary>
[LuaExport]
public sealed class UIBlurMgr : TSingleton<UIBlurMgr>
{
    private RendererFeature? _uiBlurFeature;
    private List<UIBlurMask>? _blurMaskList;
    private List<Action>? _finishActionList;
    private bool _runningActions;

    protected override void OnInit()
    {
        base.OnInit();
        _blurMaskList = new List<UIBlurMask>();
        _finishActionList = new List<Action>();
    }

    protected override void OnDispose()
    {
        base.OnDispose();
        _uiBlurFeature = null;
        _blurMaskList = null;
        _finishActionList = null;
    }

    /// <summary>The UI renderer's first feature (the blur), looked up once.</summary>
    public RendererFeature? UIBlurFeature =>
        _uiBlurFeature ??= RenderPipelineMgr.Instance.GetRendererFeature(RendererDataType.UI, RendererFeatureType.UIBlur);

    public List<UIBlurMask> UIBlurMaskList => _blurMaskList ??= new List<UIBlurMask>();

    public List<Action> FinishActionList => _finishActionList ??= new List<Action>();

    /// <summary>Hides and queues the mask for the next blur and lets the blur run once; without a mask the action runs at once.</summary>
    public void BlurUIMask(UIBlurMask? uiBlurMask, Action? finishAction)
    {
        if (!EngineObject.IsAlive(uiBlurMask))
        {
            Log.Error("uiBlurMask is null");
            finishAction?.Invoke();
            return;
        }
        uiBlurMask!.ClearColor();
        uiBlurMask.ChildMask?.SetActive(false);
        UIBlurMaskList.Add(uiBlurMask);
        if (finishAction is not null) FinishActionList.Add(finishAction);
        UIBlurFeature?.DisableFeatureRun(false);
    }

    /// <summary>
    /// True cancels a pending blur, false requests one. A cancel gives the queued masks back as they were (shown,
    /// content active, their last picture) and runs the queued actions: a panel opened meanwhile would stay blank.
    /// </summary>
    public void SetDisableBlur(bool bDisBlur)
    {
        UIBlurFeature?.DisableFeatureRun(bDisBlur);
        if (!bDisBlur) return;
        var masks = UIBlurMaskList;
        int n = masks.Count;
        for (int i = 0; i < n; i++)
        {
            var mask = masks[i];
            if (!EngineObject.IsAlive(mask)) continue;
            mask.ResetColor();
            mask.ChildMask?.SetActive(true);
        }
        masks.RemoveRange(0, n);
        RunFinishActions();
    }

    /// <summary>Calls the queued actions in order and drops them; actions queued by them wait for the next blur.</summary>
    internal void RunFinishActions()
    {
        if (_runningActions) return; // a cancel from inside an action: the outer run calls the rest
        _runningActions = true;
        var actions = FinishActionList;
        int n = actions.Count;
        for (int i = 0; i < n; i++)
        {
            try { actions[i](); }
            catch (Exception e) { Log.Error("blur finish action failed: {0}", e); }
        }
        actions.RemoveRange(0, n);
        _runningActions = false;
    }
}
