/*
 * Connects the two JSON animation assets to the asset system through one nested handler each,
 * which RegisterAll hands to AssetKinds. Prepare only decodes the UTF-8 text; Create parses it and
 * registers the result, so that controllers and animators can look it up by name.
 */
namespace Engine;

/// <summary>
/// "clip" and "controller": the JSON forms of <see cref="AnimationClip"/> and <see cref="AnimatorController"/>
/// (name them in a bundle's "bundle.json" assets list). A loaded one registers under its name.
/// </summary>
internal static class AnimationKinds
{
    public const string Clip = "clip";
    public const string Controller = "controller";

    public static void RegisterAll()
    {
        AssetKinds.Register(new ClipKind());
        AssetKinds.Register(new ControllerKind());
    }

    private sealed class ClipKind() : AssetKindHandler(Clip, typeof(AnimationClip))
    {
        public override object Prepare(string name, byte[] bytes) => TextAsset.DecodeUtf8(bytes);
        public override void Validate(byte[] bytes) => AnimationClip.FromJson("check", TextAsset.DecodeUtf8(bytes));

        public override EngineObject Create(string name, object prepared)
        {
            var clip = AnimationClip.FromJson(name, (string)prepared);
            AnimationClip.Register(clip, name);
            return clip;
        }
    }

    private sealed class ControllerKind() : AssetKindHandler(Controller, typeof(AnimatorController))
    {
        public override object Prepare(string name, byte[] bytes) => TextAsset.DecodeUtf8(bytes);
        /// <summary>
        /// Parses under a throwaway name and drops the result: only the exception for a bad
        /// document matters, and nothing is registered.
        /// </summary>
        public override void Validate(byte[] bytes) => AnimatorController.FromJson("check", TextAsset.DecodeUtf8(bytes));

        public override EngineObject Create(string name, object prepared)
        {
            // The states hold just clip names here and look them up on use, so a controller may be
            // created before its clips.
            var c = AnimatorController.FromJson(name, (string)prepared);
            AnimatorController.Register(c);
            return c;
        }
    }
}
