using Duvenor.Runtime.Core;
using Duvenor.Runtime.Hud;
using Duvenor.Runtime.Shell;
using Duvenor.Runtime.UI;
using Engine;

namespace Duvenor.Modular.UI;

/// <summary>
/// The export table of a UI template: text keys to the template's scene objects and components, filled when
/// the template is authored and stored with it. A script fetching an entry gets a uniform wrapper on the
/// entry's object, typed by the stored component's kind; a nested table is handed out as itself.
/// </summary>
[LuaExport]
public class UIHierarchy : Component
{
    public bool isNest = true;
    public bool isExportRoot;
    public bool isNeedGo;
    public bool isNeedRect;
    public StringObjectDictionary comChilds = new();

    public StringObjectDictionary ItemInfos => comChilds;

    public bool IsNest => isNest;
    public bool IsExportRoot => isExportRoot;
    public bool IsNeedGo => isNeedGo;
    public bool IsNeedRect => isNeedRect;

    /// <summary>
    /// The stored object, or null. Setting adds a new key; a null value is ignored, and a key already present
    /// keeps its object (the rejected one is logged).
    /// </summary>
    public EngineObject? this[string key]
    {
        get => key is not null && comChilds.TryGetValue(key, out var o) ? o : null;
        set
        {
            if (value is null || key is null) return;
            if (comChilds.ContainsKey(key))
            {
                EngineLog.Error(string.Format("has same key:[{0}]  [{1}]", key, value.Name));
                return;
            }
            comChilds.Add(key, value);
        }
    }

    /// <summary>A new array of the keys in order; null when there are none.</summary>
    public string[]? GetItemKeys()
    {
        if (comChilds is null || comChilds.Count == 0) return null;
        var keys = new string[comChilds.Count];
        comChilds.Keys.CopyTo(keys, 0);
        return keys;
    }

    public T? GetSerializeComponent<T>(string name) where T : class => this[name] as T;

    /// <summary>
    /// The scripts' entry: the stored object's wrapper (added when missing), its kind set from the stored
    /// object's exact type and its visibility flags reset (the component flag from the object's own active
    /// flag), with the typed slot filled. Unlisted types, nested tables and dead entries come back as they are.
    /// </summary>
    public object? GetItemByKey(string key)
    {
        if (key is null || !comChilds.TryGetValue(key, out var item)) return null;
        if (!EngineObject.IsAlive(item)) return item;
        if (!UIHierarchyDefine.ToUIWrapper.TryGetValue(item.GetType(), out var kind)) return item;
        var go = item switch { SceneObject so => so, Component c => c.SceneObject, _ => null };
        if (go is null) return item;
        var wrapper = go.GetComponent<OpenUIWrapper>() ?? go.AddComponent<OpenUIWrapper>();
        wrapper.TypeEnum = kind;
        if (item is UIHierarchy) return item;
        wrapper.SystemUnlockFlag = true;
        wrapper.GuideUnlockFlag = true;
        wrapper.ComUnlockFlag = go.ActiveSelf;
        switch (kind)
        {
            case UIWrapperDefine.ObjTypeDefine.Text: wrapper.Text = item as LocalizationText; break;
            case UIWrapperDefine.ObjTypeDefine.RichText: wrapper.RichText = item as LocalizationRichText; break;
            case UIWrapperDefine.ObjTypeDefine.Image: wrapper.Image = item as UIDynamicImage; break;
            case UIWrapperDefine.ObjTypeDefine.RawImage: wrapper.RawImage = item as UIDynamicRawImage; break;
            case UIWrapperDefine.ObjTypeDefine.MaskableGraphic: wrapper.MaskableGraphic = item as UIGraphic; break;
        }
        return wrapper;
    }
}
