/*
 * Grows a binary search tree one value at a time and walks it recursively to log its values or to
 * compute height and maximum. CreateTree inserts a single value, so a tree is built by calling it
 * once per value. The other walks take a node, and null is the empty subtree that ends the
 * recursion. Nothing rebalances: sorted input gives a chain as deep as the number of values.
 */
using Duvenor.Runtime.Services;

namespace Duvenor.Runtime.Core;

/// <summary>An integer search tree (smaller or equal values go left) and traversals that log each value.</summary>
public static class BinaryTreeHelper
{
    public static void CreateTree(BinaryTreeRoot treeRoot, int value)
    {
        var node = new BinaryTreeNode(value);
        var at = treeRoot.GetTreeRoot();
        if (at is null)
        {
            treeRoot.SetTreeRoot(node);
            return;
        }
        while (true)
        {
            // Duplicates go left: after 5 and 3, a second 5 goes left at the root and becomes the
            // right child of 3.
            if (at.GetValue() < value)
            {
                var right = at.GetRTreeNode();
                if (right is null) { at.SetRTreeNode(node); return; }
                at = right;
            }
            else
            {
                var left = at.GetLTreeNode();
                if (left is null) { at.SetLTreeNode(node); return; }
                at = left;
            }
        }
    }

    public static void PreTraverseBTree(BinaryTreeNode? node)
    {
        if (node is null) return;
        Do(node);
        PreTraverseBTree(node.GetLTreeNode());
        PreTraverseBTree(node.GetRTreeNode());
    }

    /// <summary>
    /// Left, node, right gives ascending order: a tree built from 5, 3, 8 logs 3, 5, 8.
    /// </summary>
    public static void InTraverseBTree(BinaryTreeNode? node)
    {
        if (node is null) return;
        InTraverseBTree(node.GetLTreeNode());
        Do(node);
        InTraverseBTree(node.GetRTreeNode());
    }

    public static void AfterTraveresBTree(BinaryTreeNode? node)
    {
        if (node is null) return;
        AfterTraveresBTree(node.GetLTreeNode());
        AfterTraveresBTree(node.GetRTreeNode());
        Do(node);
    }

    public static void Do(BinaryTreeNode node) => Log.Debug(node.GetValue().ToString());

    public static int GetHeight(BinaryTreeNode? node) =>
        node is null ? 0 : 1 + Math.Max(GetHeight(node.GetLTreeNode()), GetHeight(node.GetRTreeNode()));

    /// <summary>The largest value; an empty subtree counts as -1.</summary>
    public static int GetMax(BinaryTreeNode? node) =>
        node is null ? -1 : Math.Max(node.GetValue(), Math.Max(GetMax(node.GetLTreeNode()), GetMax(node.GetRTreeNode())));
}
