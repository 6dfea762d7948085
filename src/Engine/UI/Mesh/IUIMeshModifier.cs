namespace Engine;

/// <summary>A component beside a graphic that changes the graphic's mesh after it is built (in component order).</summary>
public interface IUIMeshModifier
{
    void ModifyMesh(UIVertexHelper vh);
}

/// <summary>A component that changes the material a graphic draws with (in component order, each taking the previous result).</summary>
public interface IUIMaterialModifier
{
    UIMaterial? GetModifiedMaterial(UIMaterial? baseMaterial);
}
