using Duvenor.Runtime.Modules;
using Duvenor.Runtime.Shell;
using Engine;
using log4net.Repository.Hierarchy;
using LogManager = Duvenor.Runtime.Services.LogManager;

namespace Game.Tests.Shell;

/// <summary>
/// The start-up warm-up runs beside the main thread's first steps, so it must leave nothing those steps could see:
/// no file in the data folder, no configuration on the system's log repository, and a database mapper that stores
/// and reads the resource-pack table as before.
/// </summary>
[Collection("World")] // the data folder and the log repository are process-wide
public sealed class StartupWarmupTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("warmup-").FullName;
    private readonly string _savedData = App.PersistentDataPath;

    public StartupWarmupTests() => App.PersistentDataPath = _dir;

    public void Dispose()
    {
        App.PersistentDataPath = _savedData;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void The_warm_up_leaves_no_file_and_no_log_configuration_and_the_pack_table_reads_back_whole()
    {
        var repository = (Hierarchy)LogManager.Repository;
        int appenders = repository.GetAppenders().Length;
        var rootLevel = repository.Root.Level;

        StartupWarmup.Run();

        Assert.Empty(Directory.EnumerateFileSystemEntries(_dir));
        Assert.Equal(appenders, repository.GetAppenders().Length);
        Assert.Equal(rootLevel, repository.Root.Level);

        var db = new DatabaseModule();
        try
        {
            db.Init();
            db.Start();
            var pack = new ResModuleInfo
            {
                name = "localize-en", type = "localize", bUse = true, bBlock = true, flag = 1, bZip = true,
                assetItem = new AssetItemInfo { name = "moduleinfo/localize-en.bundle", hash = "abc", md5 = "0123", size = 507 },
            };
            db.InsertData(pack.name, pack, "ResPackMgr");
            var back = Assert.Single(db.FindAllData<ResModuleInfo>("ResPackMgr"));
            Assert.Equal(("localize-en", "localize", true, true, 1, true), (back.name, back.type, back.bUse, back.bBlock, back.flag, back.bZip));
            Assert.Equal(("moduleinfo/localize-en.bundle", "abc", "0123", 507), (back.assetItem!.name, back.assetItem.hash, back.assetItem.md5, back.assetItem.size));
            Assert.Null(back.zipItem);
        }
        finally { db.Dispose(); }
    }
}
