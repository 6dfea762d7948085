/*
 * Builds a HUD of textured quads without a window and rebuilds its meshes on demand. Build first
 * fills the process-wide CAtlasMng with atlases and sprites, then creates quads that refer to them
 * by sprite id and pushes each into the mesh its atlas id selects. RebuildAll later marks the
 * meshes of the render's valid list dirty and fills them again. Because the registry is shared by
 * the process, building another scene drops the entries of the one before.
 */
using System.Numerics;
using Duvenor.Runtime.Hud;
using Engine;

namespace Bench;

/// <summary>A HUD of many quads over a few atlases: registry, textures, one render list; shared by the HUD benchmarks.</summary>
public sealed class HudBenchScene
{
    public const int SpriteSide = 16;

    public required HUDRender Render { get; init; }
    public required HUDVertex[] Vertices { get; init; }
    public required Engine.Texture2D[] Textures { get; init; }

    public static HudBenchScene Build(int quads, int atlases)
    {
        // The registry starts empty, so entries left by an earlier scene cannot mix with the ids
        // handed out below.
        CAtlasMng.ResetInstance();
        var mng = CAtlasMng.instance;
        var textures = new Engine.Texture2D[atlases];
        for (int a = 0; a < atlases; a++)
        {
            var px = new byte[SpriteSide * SpriteSide * 4];
            // The colour depends on the atlas number: atlas 0 gets red 60 and blue 255, atlas 1
            // gets 140 and 185, atlas 2 gets 220 and 115. Green and alpha stay the same.
            for (int i = 0; i < px.Length; i += 4) { px[i] = (byte)(80 * a + 60); px[i + 1] = 200; px[i + 2] = (byte)(255 - 70 * a); px[i + 3] = 255; }
            textures[a] = new Engine.Texture2D("atlas" + a, SpriteSide, SpriteSide, px);
            mng.m_TexAtlas.Set("atlas" + a, new UITexAtlas { m_szAtlasName = "atlas" + a, m_nAtlasID = a + 1, m_nTexWidth = SpriteSide, m_nTexHeight = SpriteSide, m_MainTex = textures[a] });
            mng.m_AllSprite.Set("sprite" + a, new UISpriteInfo { name = "sprite" + a, m_szAtlasName = "atlas" + a, m_nNameID = a + 1, outer = new UIRect(0, 0, SpriteSide, SpriteSide) });
        }
        mng.MakeSpriteAtlasID();
        var shader = new Shader(HUDMesh.SpriteShader, File.ReadAllText(ShaderPath(HUDMesh.SpriteShader)));
        var render = new HUDRender();
        var vertices = new HUDVertex[quads];
        var rng = new Random(11);
        for (int i = 0; i < quads; i++)
        {
            var v = HUDVertex.QueryVertex();
            // Sprite ids start at 1, like the m_nNameID values set above: with 3 atlases, quads 0,
            // 1, 2, 3 get sprites 1, 2, 3, 1, so neighbouring quads go to different meshes.
            v.SpriteID = i % atlases + 1;
            v.InitSprite(0, 0);
            v.Scale = 1;
            v.WorldPos = new Vector3(rng.Next(-30, 31), rng.Next(0, 4), rng.Next(-15, 30));
            v.Offset = new Vector2(-SpriteSide / 2, 0);
            var mesh = render.QueryMesh(v.AtlasID, 0);
            // The material is set up once per mesh, when its first quad arrives; later quads find
            // m_mat filled and only join.
            if (mesh.m_mat is null)
            {
                mesh.m_mat = new Material(shader);
                mesh.m_mat.SetFloat("_ReverseY", 1f);
                mesh.OnLoadHudAtlas();
            }
            v.hudMesh = mesh;
            mesh.PushHUDVertex(v);
            vertices[i] = v;
        }
        render.FillMesh();
        return new HudBenchScene { Render = render, Vertices = vertices, Textures = textures };
    }

    /// <summary>Marks every mesh dirty and rebuilds the list: what a frame does when every quad moved.</summary>
    public void RebuildAll()
    {
        var list = Render.m_ValidList;
        for (int i = 0; i < list.size; i++) list[i].VertexDirty();
        Render.FillMesh();
    }

    private static string ShaderPath(string name)
    {
        // Climbs from the program's own folder towards the drive root and takes the first match,
        // so the build output may lie at any depth below the content folder.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var p = Path.Combine(dir.FullName, "content", "bundles", "hud", "shaders", name + ".shader");
            if (File.Exists(p)) return p;
        }
        throw new FileNotFoundException("the HUD shader " + name + " was not found above " + AppContext.BaseDirectory);
    }
}
