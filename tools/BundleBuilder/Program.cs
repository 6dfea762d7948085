using BundleBuilder;
using BundleBuilder.Update;

// BundleBuilder build <contentDir> <outDir>
// BundleBuilder update <oldContentDir> <newContentDir> <outDir> [options]   (see UpdateCommand.Usage)
// BundleBuilder dev-publish <contentDir> <stateDir>   prints the folder holding "packaged" and "publish"
// BundleBuilder hud-atlas <description.json> <bundleDir>   the HUD atlases, "assets_all", HUD fonts and gif table
if (args.Length == 3 && args[0] == "hud-atlas") return BundleBuilder.Hud.HudAtlasBuilder.Run(args[1], args[2]);
if (args.Length > 0 && args[0] == "update") return UpdateCommand.Run(args[1..]);
if (args.Length == 3 && args[0] == "dev-publish")
{
    try
    {
        var publication = DevPublisher.Publish(args[1], args[2]);
        Console.Error.WriteLine(publication.Built
            ? $"published the content as resources {publication.Version}"
            : $"content unchanged since resources {publication.Version}");
        Console.WriteLine(publication.Directory);
        return 0;
    }
    catch (BundleBuildException e)
    {
        Console.Error.WriteLine("error: " + e.Message);
        return 1;
    }
}
if (args.Length != 3 || args[0] != "build")
{
    Console.Error.WriteLine("usage: BundleBuilder build <contentDir> <outDir>");
    return 2;
}
try
{
    var report = PackBuilder.Build(args[1], args[2]);
    foreach (var w in report.Warnings) Console.Error.WriteLine("warning: " + w);
    Console.WriteLine($"BundleBuilder: {report.Bundles.Count} bundles in {report.PackDirectory}");
    return 0;
}
catch (BundleBuildException e)
{
    Console.Error.WriteLine("error: " + e.Message);
    return 1;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("error: " + e.Message);
    return 1;
}
