using System.Numerics;
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Shell;
using Engine;

namespace Duvenor.Runtime.UI;

public enum TextType
{
    CanvasText = 0,
    CanvasRichText = 1,
}

/// <summary>
/// A UI node that gives one text and colour API over the plain or the rich text on its own object, through a
/// pooled adapter of the kind chosen in the template. Setting the text or colour initialises the node first.
/// </summary>
[LuaExport]
public class UITextAdapter : UINode
{
    public TextType mTextType = TextType.CanvasText;
    public IUITextAdapter? mText;

    public string text
    {
        get => mText?.text ?? string.Empty;
        set
        {
            Init();
            if (mText is not null) mText.text = string.IsNullOrEmpty(value) ? string.Empty : value;
            OnTextValid();
        }
    }

    public Vector4 color
    {
        get => mText?.color ?? Vector4.One;
        set
        {
            Init();
            if (mText is not null) mText.color = value;
            OnTextValid();
        }
    }

    protected override void OnInit()
    {
        base.OnInit();
        switch (mTextType)
        {
            case TextType.CanvasText: mText = ClassPoolMgr.AutoCreate<CanvasTextAdapter>(); break;
            case TextType.CanvasRichText: mText = ClassPoolMgr.AutoCreate<CanvasRichTextAdapter>(); break;
        }
        mText?.Init(SceneObject);
    }

    protected override void OnDeinit()
    {
        base.OnDeinit();
        if (mText is CanvasRichTextAdapter rich && mTextType == TextType.CanvasRichText) ClassPoolMgr.Recycle(rich);
        else if (mText is CanvasTextAdapter plain && mTextType == TextType.CanvasText) ClassPoolMgr.Recycle(plain);
        mText = null;
    }

    /// <summary>Runs after every text or colour set; subclasses react to a new text here.</summary>
    protected virtual void OnTextValid() { }
}
