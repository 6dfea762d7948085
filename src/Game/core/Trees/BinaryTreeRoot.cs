/*
 * Holds a tree's top node, so that an empty tree can be passed along and filled.
 */
namespace Duvenor.Runtime.Core;

public sealed class BinaryTreeRoot
{
    private BinaryTreeNode? treeRoot;

    public void SetTreeRoot(BinaryTreeNode? node) => treeRoot = node;

    public BinaryTreeNode? GetTreeRoot() => treeRoot;
}
