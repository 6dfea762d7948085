/*
 * Checks ByteStack, a pool of byte arrays: how a wanted length is rounded up to a bucket, that Pop
 * hands pushed arrays out again zeroed, which arrays it turns down, and how View cuts a buffer to
 * its payload. Each test has its own pool, but the log test changes the static EngineLog and has
 * to put it back.
 */
using Duvenor.Runtime.Shell;
using Engine;

namespace Game.Tests.Network;

[Collection("World")]
public sealed class ByteStackTests
{
    /// <summary>
    /// Up to 512 bytes the key is 0, up to 1024 it is 1, and beyond that it goes in steps of five.
    /// The length is the key times 1024: 1025 gives key 5 and 5120 bytes, 65535 gives key 65 and
    /// 66560.
    /// </summary>
    [Theory]
    [InlineData(-5, 0, 512)]
    [InlineData(0, 0, 512)]
    [InlineData(1, 0, 512)]
    [InlineData(512, 0, 512)]
    [InlineData(513, 1, 1024)]
    [InlineData(1024, 1, 1024)]
    [InlineData(1025, 5, 5120)]
    [InlineData(5120, 5, 5120)]
    [InlineData(5121, 10, 10240)]
    [InlineData(10241, 15, 15360)]
    [InlineData(65535, 65, 66560)]
    public void Buckets(int wanted, int key, int length)
    {
        var pool = new ByteStack();
        Assert.Equal(key, pool.getBufferLen(wanted));
        var buffer = pool.Pop(wanted);
        Assert.Equal(length, buffer.Length);
        Assert.All(buffer, b => Assert.Equal(0, b));
    }

    [Fact]
    public void PushedArrays_AreReused_Zeroed()
    {
        var pool = new ByteStack();
        var first = pool.Pop(100);
        // Dirties the array so that the zero check below proves Pop cleared it.
        first.AsSpan().Fill(0xAB);
        pool.Push(first);
        // 300 and the earlier 100 both fall into the 512-byte bucket, so the same array comes
        // back.
        var again = pool.Pop(300);
        Assert.Same(first, again);
        Assert.All(again, b => Assert.Equal(0, b));
        Assert.NotSame(first, pool.Pop(300));
    }

    [Fact]
    public void Push_NeverMakesABucket_AndAForeignLengthIsDroppedOnPop()
    {
        var lines = new List<string>();
        void Capture(LogChannel c, string m) { if (c == LogChannel.Error) lines.Add(m); }
        EngineLog.MessageLogged += Capture;
        bool console = EngineLog.WriteToConsole;
        // Keeps the expected errors off the console; the finally block restores the setting, which
        // is shared by the whole process.
        EngineLog.WriteToConsole = false;
        try
        {
            var pool = new ByteStack();
            // 600 belongs to key 1, whose bucket does not exist until a Pop asks for it, hence the
            // "error:1".
            pool.Push(new byte[600]);
            Assert.Contains("[Remote] byteStack push error:1   len:600", lines);
            pool.Push(null!);
            Assert.Contains("[Remote] byteStack push buffer null!!", lines);

            // Once Pop made the bucket, a 600-byte array is taken in, but Pop will not hand it out.
            pool.Pop(700);
            var foreign = new byte[600];
            pool.Push(foreign);
            var popped = pool.Pop(700);
            Assert.NotSame(foreign, popped);
            Assert.Equal(1024, popped.Length);
        }
        finally
        {
            EngineLog.MessageLogged -= Capture;
            EngineLog.WriteToConsole = console;
        }
    }

    [Fact]
    public void View_IsThePayloadWithoutPadding()
    {
        var buffer = new byte[512];
        buffer[0] = 1; buffer[2] = 3;
        var view = ByteStack.View(buffer, 3);
        // The view shares the buffer instead of copying it, so later writes to the buffer show
        // through.
        Assert.Same(buffer, view.Array);
        Assert.Equal([1, 0, 3], view.ToArray());
        Assert.Equal(0, ByteStack.View(null, 0).Count);
    }
}
