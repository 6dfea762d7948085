/*
 * Checks the two ways MemoryMonitor treats a callback that throws: a low-memory warning logs the
 * exception and goes on with the remaining clean callbacks, while a report stops and passes it to
 * the caller. Registered callbacks and the engine's state outlive a test, so the class runs in the
 * World collection and undoes its changes in finally blocks.
 */
using Duvenor.Runtime.Services;
using Engine;

namespace Game.Tests.Services;

[Collection("World")]
public sealed class DeviceMemoryMonitorTests
{
    [Fact]
    public void A_low_memory_warning_runs_every_clean_callback_past_a_failing_one_then_sweeps_and_logs()
    {
        using var scratch = new LogScratch();
        scratch.Config(LogScratch.Xml("ALL", LogScratch.Console));
        LogManager.Init();
        var calls = new List<int>();
        CleanMemoryDelegate first = () => calls.Add(1);
        CleanMemoryDelegate failing = () => throw new InvalidOperationException("boom");
        CleanMemoryDelegate third = () => calls.Add(3);
        MemoryMonitor.RegisterClean(first);
        MemoryMonitor.RegisterClean(failing);
        MemoryMonitor.RegisterClean(third);
        try
        {
            // Other tests may already have raised this counter, so only its growth by one is
            // compared.
            int sweeps = MemoryMonitor.UnloadUnusedCount;
            App.RaiseLowMemory();
            Assert.Equal(new[] { 1, 3 }, calls);
            Assert.Equal(sweeps + 1, MemoryMonitor.UnloadUnusedCount);
            var texts = scratch.Lines.Select(l => l.text).ToList();
            int warning = texts.IndexOf("INFO Lua [内存警告!!]");
            int start = texts.IndexOf("INFO Lua [Clean Memory!!]");
            int fatal = texts.FindIndex(t => t.StartsWith("FATAL Lua [Memory Warning Delegate Exception: Message: boom, StackTrace: ", StringComparison.Ordinal));
            int done = texts.IndexOf("INFO Lua [Clean Memory Done...]");
            // IndexOf gives -1 for a missing line, so a non-negative start and a strictly rising
            // chain prove that all four lines exist as well as their order.
            Assert.True(warning >= 0 && warning < start && start < fatal && fatal < done, string.Join("\n", texts));
        }
        finally
        {
            MemoryMonitor.UnRegisterClean(first);
            MemoryMonitor.UnRegisterClean(failing);
            MemoryMonitor.UnRegisterClean(third);
        }
    }

    [Fact]
    public void A_failing_report_callback_ends_the_report_and_reaches_the_caller()
    {
        var folder = Path.Combine(Path.GetTempPath(), "memreport-" + Guid.NewGuid().ToString("N"));
        PrintMemoryDelegate failing = _ => throw new InvalidOperationException("report broke");
        try
        {
            App.PersistentDataPath = folder;
            MemoryMonitor.RegisterPrint(failing);
            var e = Assert.Throws<InvalidOperationException>(() => MemoryMonitor.PrintMemoryInfo());
            Assert.Equal("report broke", e.Message);
            // Without this the second report would throw as well. The finally block repeats it in
            // case an assertion fails earlier.
            MemoryMonitor.UnRegisterPrint(failing);
            var path = MemoryMonitor.PrintMemoryInfo();
            Assert.Matches(@"^memory_detail_.+ \d{1,2}\.\d{1,2}\.\d{1,2}\.txt$", Path.GetFileName(path));
        }
        finally
        {
            MemoryMonitor.UnRegisterPrint(failing);
            World.Reset();
            // DirectoryNotFoundException is an IOException, so a folder that was never created
            // does not hide the real failure.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
