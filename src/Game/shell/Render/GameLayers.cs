/*
 * Fixes the numbers of the game's layers and registers their names with the engine through Define.
 * UI3DRoot finds its layer by name, so "UI3D" must stay equal to its LayerName.
 */
using Engine;

namespace Duvenor.Runtime.Shell;

/// <summary>The object layers the game names beyond the engine's own.</summary>
public static class GameLayers
{
    public const int UI3D = 8;
    public const int Building = 9;
    public const int Mountain = 10;
    public const int Tree = 11;
    public const int Object3D = 12;
    public const int Player = 13;
    public const int Monster = 14;

    public static void Define()
    {
        Layers.Define(UI3D, "UI3D");
        Layers.Define(Building, "Building");
        Layers.Define(Mountain, "Mountain");
        Layers.Define(Tree, "Tree");
        // The registered name differs from the constant's, so a lookup by name needs "3DObject".
        Layers.Define(Object3D, "3DObject");
        Layers.Define(Player, "Player");
        Layers.Define(Monster, "Monster");
    }
}
