/*
 * Gives UIHierarchy.GetItemByKey the wrapper kind for a stored object. The lookup uses the
 * object's GetType(), so a base type's row does not cover its subclasses: a new class derived from
 * UIImage needs a row of its own, or the bare object is handed out. The UIHierarchy row gets its
 * object a wrapper of kind None, while the caller still receives the table.
 */
using Duvenor.Runtime.Hud;
using Duvenor.Runtime.Shell;
using Duvenor.Runtime.UI;
using Engine;
using Kind = Duvenor.Runtime.UI.UIWrapperDefine.ObjTypeDefine;

namespace Duvenor.Modular.UI;

public static class UIHierarchyDefine
{
    /// <summary>Wrapper kind by the exact type of an exported object; a type not listed is not wrapped.</summary>
    public static readonly IReadOnlyDictionary<Type, Kind> ToUIWrapper = new Dictionary<Type, Kind>
    {
        [typeof(SceneObject)] = Kind.SceneObject,
        [typeof(UIText)] = Kind.Text,
        [typeof(LocalizationText)] = Kind.Text,
        [typeof(OpenLocalizationText)] = Kind.Text,
        [typeof(UIRichTextBase)] = Kind.RichText,
        [typeof(UIRichText)] = Kind.RichText,
        [typeof(LocalizationRichText)] = Kind.RichText,
        [typeof(OpenLocalizationRichText)] = Kind.RichText,
        [typeof(UIImage)] = Kind.Image,
        [typeof(UIRawImage)] = Kind.RawImage,
        [typeof(UIDynamicImage)] = Kind.Image,
        [typeof(HoleMesh)] = Kind.MaskableGraphic,
        [typeof(UIDynamicRawImage)] = Kind.RawImage,
        [typeof(OpenUIDynamicImage)] = Kind.Image,
        [typeof(OpenUIDynamicRawImage)] = Kind.RawImage,
        [typeof(UIHierarchy)] = Kind.None,
    };
}
