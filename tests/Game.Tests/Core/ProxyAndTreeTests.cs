/*
 * Tests two separate helpers that both show their work in the log: a reflection-based invocation
 * proxy and a binary tree with its traversals. For the proxy, SetProxy stores handler, target,
 * method name and arguments in the shared instance, and Invoke then runs the call through the
 * handler. For the tree, values are inserted one by one and the walks log them in visiting order.
 * Most checks therefore capture the log and compare its lines.
 */
using System.Reflection;
using Duvenor.Runtime.Core;
using Engine;
using Game.Tests.Download;

namespace Game.Tests.Core;

[Collection("World")]
public class ProxyAndTreeTests : IDisposable
{
    /// <summary>
    /// The proxy is one shared instance and xUnit runs this after each test, so a handler or target
    /// set by one test does not stay for the next.
    /// </summary>
    public void Dispose() => InvocationProxy.Instance.Dispose();

    public class Target
    {
        public int Sum(int a, int b) => a + b;
        /// <summary>
        /// Two overloads make a lookup by name alone ambiguous, which the first failing case needs.
        /// </summary>
        public void Over(int a) { }
        public void Over(string a) { }
    }

    /// <summary>A handler that hands back what the logging handler answers, so the proxy's answer is seen.</summary>
    private sealed class Recording : IInvocationHandler
    {
        private readonly LogInvocationHandler _inner = new();
        public object? Result;
        /// <summary>
        /// Empty on purpose of the test: the two log lines it expects must come from within the
        /// inner handler's Invoke.
        /// </summary>
        public void PreProcess() { }
        public object? Invoke(object proxy, MethodInfo method, object?[]? args) => Result = _inner.Invoke(proxy, method, args);
        public void PostProcess() { }
    }

    [Fact]
    public void The_logging_handler_calls_between_its_two_lines_and_returns_the_result()
    {
        using var log = new DownloadLogCapture();
        var h = new Recording();
        InvocationProxy.Instance.SetProxy(h, new Target(), "Sum", new object?[] { 2, 3 });
        Assert.Equal(5, InvocationProxy.Instance.Invoke());
        Assert.Equal(5, h.Result);
        Assert.Equal(new[] { "Pre Process", "Post Process" }, log.Lines.Select(l => l.text));
    }

    [Theory]
    [InlineData("Over", "InvocationProxy: Target has several methods named Over")]
    [InlineData("Missing", "InvocationProxy: Target has no public method Missing")]
    [InlineData("Sum", "InvocationProxy: Target.Sum failed: Parameter count mismatch.")]
    public void A_call_that_cannot_be_made_is_logged_and_answers_null(string method, string line)
    {
        using var log = new DownloadLogCapture();
        // The arguments are empty in all three cases. That is what makes Sum, which takes two,
        // fail with a count mismatch; the Post Process line is missing because the call never
        // completed.
        InvocationProxy.Instance.SetProxy(new LogInvocationHandler(), new Target(), method, Array.Empty<object?>());
        Assert.Null(InvocationProxy.Instance.Invoke());
        Assert.Contains(("ERROR", line), log.Lines);
        Assert.DoesNotContain(("DEBUG", "Post Process"), log.Lines);
    }

    [Fact]
    public void The_demonstration_sets_five_then_the_proxied_value_then_six()
    {
        World.Reset();
        using var log = new DownloadLogCapture();
        new SceneObject("demo").AddComponent<TestAOP>();
        // A single frame is enough for the component to log all five lines.
        new FrameDriver().Step(1f / 30f);
        Assert.Equal(new[] { "a = 5", "Pre Process", $"a = {TestAOP.ProxiedValue}", "Post Process", "a = 6" },
            log.Lines.Select(l => l.text));
    }

    /// <summary>
    /// The first value becomes the top node. With no values GetTreeRoot gives null, which the
    /// height and maximum helpers accept.
    /// </summary>
    private static BinaryTreeRoot Tree(params int[] values)
    {
        var root = new BinaryTreeRoot();
        foreach (var v in values) BinaryTreeHelper.CreateTree(root, v);
        return root;
    }

    private static string[] Walk(Action<BinaryTreeNode?> traverse, BinaryTreeRoot root)
    {
        // Capture starts after the tree is built, so the result holds only what the walk itself
        // logs.
        using var log = new DownloadLogCapture();
        traverse(root.GetTreeRoot());
        return log.Lines.Select(l => l.text).ToArray();
    }

    [Fact]
    public void Equal_values_go_left_and_the_walks_log_in_their_orders()
    {
        // The second 3 is not greater than the first, so it becomes its left child. The longest
        // path is 5, 3, 3, which gives a height of 3.
        var root = Tree(5, 3, 8, 3);
        var top = root.GetTreeRoot()!;
        Assert.Equal(5, top.GetValue());
        Assert.Equal(3, top.GetLTreeNode()!.GetLTreeNode()!.GetValue());
        Assert.Equal(8, top.GetRTreeNode()!.GetValue());
        Assert.Equal(new[] { "3", "3", "5", "8" }, Walk(BinaryTreeHelper.InTraverseBTree, root));
        Assert.Equal(new[] { "5", "3", "3", "8" }, Walk(BinaryTreeHelper.PreTraverseBTree, root));
        Assert.Equal(new[] { "3", "3", "8", "5" }, Walk(BinaryTreeHelper.AfterTraveresBTree, root));
        Assert.Equal(3, BinaryTreeHelper.GetHeight(top));
        Assert.Equal(8, BinaryTreeHelper.GetMax(top));
    }

    /// <summary>
    /// Rising values such as 1, 2, 3, 4 form a chain to the right, so the height equals the number
    /// of values. An empty tree has height 0 and maximum -1.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 0, -1)]
    [InlineData(new[] { -5, -9 }, 2, -1)]
    [InlineData(new[] { 1, 2, 3, 4 }, 4, 4)]
    public void Height_and_maximum(int[] values, int height, int max)
    {
        var top = Tree(values).GetTreeRoot();
        Assert.Equal(height, BinaryTreeHelper.GetHeight(top));
        Assert.Equal(max, BinaryTreeHelper.GetMax(top));
    }
}
