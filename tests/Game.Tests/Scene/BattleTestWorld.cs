/*
 * Builds the world that the battle scene tests run in. The constructor registers prefab templates
 * as JSON, lets the caller add more, starts the asset world and only then creates a second core
 * holding the instance pool. Tests advance time with Step or StepUntil, which pass straight to the
 * asset world, and read its log through Log. Dispose must be called, since both cores would
 * otherwise outlive the test.
 */
using Duvenor.Runtime.Modules;
using Duvenor.Runtime.Presentation;
using Engine;
using Game.Tests.Core;
using Game.Tests.Modules;
using ModuleCore = Duvenor.Runtime.Modules.Core;

namespace Game.Tests.Scene;

/// <summary>
/// Real bundles with the battle containers and two small models, a core with the bundle manager and one with
/// the instance pool; frames stepped by hand (the managers step their troops in the frame's update).
/// </summary>
internal sealed class BattleTestWorld : IDisposable
{
    /// <summary>
    /// Prefixes the component type names inside the JSON, so moving those classes to another
    /// namespace means changing this too.
    /// </summary>
    private const string Ns = "Duvenor.Runtime.Presentation.";
    private readonly AssetTestWorld _w = new();
    private readonly ModuleCore _poolCore;

    /// <param name="content">More content for the bundles, put in before they are built.</param>
    public BattleTestWorld(Action<AssetTestWorld>? content = null)
    {
        // Each container has a child "Root" wired to its entity's root field, and models are added
        // to it by name later. Among the models, Bare deliberately has no ModelAssetItem, and
        // WallPiece adds a Wall with two joints that start inactive.
        _w.Template("battle", BattleMgr.BattleSoldierEntityPrefabName,
              $$"""{ "components": [ { "type": "{{Ns}}BattleSoldierEntity", "fields": { "root": { "ref": "Root" } } } ], "children": [ { "name": "Root" } ] }""")
          .Template("battle", BattleMgr.BattleHeroEntityPrefabName,
              $$"""{ "components": [ "Engine.BoxCollider", { "type": "{{Ns}}BattleHeroEntity", "fields": { "root": { "ref": "Root" }, "selfBox": { "ref": "", "component": "Engine.BoxCollider" } } } ], "children": [ { "name": "Root" } ] }""")
          .Template("battle", BattleBuildingMgr.PrefabName,
              $$"""{ "components": [ { "type": "{{Ns}}BattleBuildingEntity", "fields": { "root": { "ref": "Root" } } } ], "children": [ { "name": "Root" } ] }""")
          .Template("city", InnerCityEntity.PrefabName,
              $$"""{ "components": [ { "type": "{{Ns}}InnerCityEntity", "fields": { "root": { "ref": "Root" } } } ], "children": [ { "name": "Root" } ] }""")
          .Template("capture", CaptureMonsterMgr.BattleRoleEntityPrefabName, $$"""
              { "components": [ "Engine.NavAgent", { "type": "Engine.BoxCollider", "fields": { "Center": [0, 1, 0], "Size": [1, 2, 1] } }, "Duvenor.Runtime.UI.SceneStaticObject",
                { "type": "{{Ns}}CaptureMonsterEntity", "fields": { "root": { "ref": "Root" }, "agent": { "ref": "", "component": "Engine.NavAgent" },
                  "boxCollider": { "ref": "", "component": "Engine.BoxCollider" }, "sceneStaticObject": { "ref": "", "component": "Duvenor.Runtime.UI.SceneStaticObject" } } } ],
                "children": [ { "name": "Root" } ] }
              """)
          .Text("capture", BattleBulletPathCollect.CaptureAssetName + ".data.json",
              """{ "pathList": [ { "uid": 1, "isMove": true, "moveY": { "keys": [[0, 0], [0.5, 2], [1, 0.5]] }, "isRotation": true, "rotationZ": { "keys": [[0, 0], [1, 90]] }, "totalTime": 1 } ] }""")
          .Template("models", "Knight", ModelJson(""))
          .Template("models", "Archer", ModelJson(""))
          .Template("models", "Tower", ModelJson(""))
          .Template("models", "WallPiece", ModelJson($$""", { "type": "{{Ns}}Wall", "fields": { "jointGoArr": [ { "ref": "JointR" }, { "ref": "JointF" } ] } }""",
              """, { "name": "JointR", "active": false }, { "name": "JointF", "active": false }"""))
          .Template("models", "Bare", """{ "children": [ { "name": "Mesh" } ] }""")
          .Template("fx", "Smoke", """{ }""")
          .Template("fx", "Spark", """{ }""");
        // Extra content has to be in before Start, because the bundles are built from what is
        // registered by then.
        content?.Invoke(_w);
        _w.Start();
        ModuleCore? core = null;
        new OneModuleCoreBuilder(typeof(AssetPoolModule)).Run(c => core = c);
        // The callback has to run before Run returns; otherwise this is null and the next line
        // throws.
        _poolCore = core!;
        Pool = _poolCore.GetModule<AssetPoolModule>()!;
    }

    /// <summary>
    /// Both extras are pasted in behind an existing array element, so a non-empty one must begin
    /// with a comma. Doubled braces insert values here, while single ones are plain JSON. The
    /// children Atk, Hit and Turret are what the model point tests look up by name.
    /// </summary>
    private static string ModelJson(string extraComponents, string extraChildren = "") => $$"""
        { "components": [ { "type": "{{Ns}}ModelAssetItem", "fields": { "modelRoot": { "ref": "Body" }, "atkPoint": { "ref": "Body/Atk" },
            "hitPoint": { "ref": "Body/Hit" }, "bottomPoint": { "ref": "" }, "rotationRoot": { "ref": "Body/Turret" }, "rendererPoint": { "ref": "Body" } } }{{extraComponents}} ],
          "children": [ { "name": "Body", "children": [ { "name": "Atk" }, { "name": "Hit" }, { "name": "Turret" } ] }{{extraChildren}} ] }
        """;

    public AssetPoolModule Pool { get; }
    public EngineLogCapture Log => _w.Log;

    /// <summary>
    /// At the default step, one second of game time takes 20 calls.
    /// </summary>
    public void Step(float dt = 0.05f) => _w.Step(dt);

    public void StepUntil(Func<bool> done) => _w.StepUntil(done);

    /// <summary>
    /// Torn down in reverse order of creation, so the pool goes while the asset world beneath it
    /// still stands.
    /// </summary>
    public void Dispose()
    {
        _poolCore.Dispose();
        _w.Dispose();
    }
}
