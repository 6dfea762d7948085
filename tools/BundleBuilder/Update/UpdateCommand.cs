/*
 * Turns the words after "update" into a build of the update folders and a process exit code. Parse
 * fills an UpdateBuildOptions, then Run hands it to UpdateBuilder.Build and prints the report. A
 * bad command line surfaces as ArgumentException and gives code 2 with the usage text, a
 * BundleBuildException gives 1, and success gives 0. Other exceptions from the build are not
 * caught here.
 */
namespace BundleBuilder.Update;

/// <summary>The "update" sub-command of the builder's command line.</summary>
public static class UpdateCommand
{
    public const string Usage =
        "usage: BundleBuilder update <oldContentDir> <newContentDir> <outDir> [--res-version V] [--base-res-version V]\n" +
        "         [--app-version V] [--min-version V] [--force-version V] [--app-url URL] [--res-url URL] [--password P | --no-password]\n" +
        "  writes <outDir>/packaged (the old content as shipped: run the game with --packaged <outDir>/packaged)\n" +
        "  and <outDir>/publish (serve it: DevServer --http-root <outDir>/publish)";

    /// <summary>Runs the sub-command on the arguments after "update"; the process exit code.</summary>
    public static int Run(string[] args)
    {
        UpdateBuildOptions options;
        // Only Parse runs inside this try, so an ArgumentException thrown during the build is not
        // reported as a usage error.
        try
        {
            options = Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        try
        {
            var report = UpdateBuilder.Build(options);
            Console.WriteLine($"BundleBuilder update: {report.Packs.Count} packs, {report.ChangedFiles.Count} changed files, version {options.ResVersion}");
            if (report.PackagedDirectory is not null) Console.WriteLine("  packaged: " + report.PackagedDirectory);
            Console.WriteLine("  publish:  " + report.PublishDirectory);
            return 0;
        }
        catch (BundleBuildException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// Options and folders may be mixed; only the order of the three folders among themselves
    /// counts, so "a --res-version 5 b c" gives the folders a, b and c. A repeated option keeps its
    /// last value. Values are stored as text, without a check here.
    /// </summary>
    public static UpdateBuildOptions Parse(string[] args)
    {
        var positional = new List<string>();
        var o = new UpdateBuildOptions();
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i forward, so the loop does not meet the value again as an argument. The next
            // word is taken whatever it looks like: "--password --x" sets the password to "--x".
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--res-version": o.ResVersion = Next(); break;
                case "--base-res-version": o.BaseResVersion = Next(); break;
                case "--app-version": o.AppVersion = Next(); break;
                case "--min-version": o.AppMinVersion = Next(); break;
                case "--force-version": o.AppForceVersion = Next(); break;
                case "--app-url": o.AppUrl = Next(); break;
                case "--res-url": o.ResUrl = Next(); break;
                case "--password": o.ZipPassword = Next(); break;
                case "--no-password": o.ZipPassword = string.Empty; break;
                default:
                    if (args[i].StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException("unknown option " + args[i]);
                    positional.Add(args[i]);
                    break;
            }
        }
        if (positional.Count != 3) throw new ArgumentException("three folders are needed: old content, new content, output");
        o.OldContent = positional[0];
        o.NewContent = positional[1];
        o.OutDir = positional[2];
        return o;
    }
}
