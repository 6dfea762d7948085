/*
 * Holds one fixed value and two replaceable child links; it checks no order, so whoever links
 * nodes must keep smaller or equal values on the left.
 */
namespace Duvenor.Runtime.Core;

public sealed class BinaryTreeNode
{
    private BinaryTreeNode? leftTreeNode;
    private BinaryTreeNode? rightTreeNode;
    private readonly int m_Value;

    public BinaryTreeNode(int value) => m_Value = value;

    public int GetValue() => m_Value;

    public void SetLTreeNode(BinaryTreeNode? node) => leftTreeNode = node;

    public BinaryTreeNode? GetLTreeNode() => leftTreeNode;

    public void SetRTreeNode(BinaryTreeNode? node) => rightTreeNode = node;

    public BinaryTreeNode? GetRTreeNode() => rightTreeNode;
}
