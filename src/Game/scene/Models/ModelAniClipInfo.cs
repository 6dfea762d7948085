namespace Duvenor.Runtime.Presentation;

/// <summary>One clip of a baked model: a run of frames in the model's frame strip.</summary>
public readonly record struct ModelAniClipInfo(string aniName, int startFrame, int frameLength, bool isLoop);
