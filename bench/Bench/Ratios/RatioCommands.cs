/*
 * Turns the arguments into a list of group names, measures each group in the order given, and
 * prints all rows as one table at the end. Before any measuring it checks for three child forms:
 * those do one job in a fresh process and return without printing a table. StartupRatios, for
 * example, starts this program again with raw-window-child and a PNG path.
 */
namespace Bench.Ratios;

/// <summary>
/// <c>ratios [lua|first-touch|...] [--rounds N]</c>: each row of bench/README.md's ratio tables, a path and its floor
/// measured in one process (medians of many alternating rounds).
/// </summary>
public static class RatioCommands
{
    public static int Run(string[] args)
    {
        int rounds = 31;
        var groups = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            // The value is taken with ++i, so it is not read again as a group. A trailing --rounds
            // without a value goes to the else branch and ends as an unknown group.
            if (args[i] == "--rounds" && i + 1 < args.Length) rounds = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            else groups.Add(args[i]);
        }
        if (groups.Count == 1 && groups[0] == "first-touch-child") { LuaRatios.FirstTouchChild(); return 0; }
        if (groups.Count == 2 && groups[0] == "raw-window-child") { StartupRatios.RawWindowChild(groups[1]); return 0; }
        if (groups.Count == 2 && groups[0] == "battle-hud-child") { BattleHudRatios.Child(groups[1]); return 0; }
        if (groups.Count == 0) groups.AddRange(new[] { "lua", "first-touch" });

        var rows = new List<RatioRow>();
        foreach (var g in groups)
        {
            switch (g)
            {
                case "lua": rows.AddRange(LuaRatios.Calls(rounds)); break;
                case "network": rows.AddRange(NetworkRatios.ServerPush(rounds)); break;
                case "bundles": rows.AddRange(BundleRatios.ColdLoads(rounds)); break;
                // Costlier groups cap their rounds: the default 31 becomes 9 here, while --rounds
                // 5 stays 5.
                case "downloads": rows.AddRange(DownloadRatios.Downloads(Math.Min(rounds, 9))); break;
                case "render": rows.AddRange(RenderRatios.Frames(rounds)); break;
                case "first-frame": rows.AddRange(StartupRatios.FirstFrame(Math.Min(rounds, 9))); break;
                case "ui": rows.AddRange(UIRatios.Panels(rounds)); break;
                case "hud": rows.AddRange(HudRatios.Frames(rounds)); break;
                case "blur": rows.AddRange(BlurRatios.Frames(rounds)); break;
                case "battle-hud": rows.AddRange(BattleHudRatios.Frames(Math.Min(rounds, 7))); break;
                case "first-touch": rows.Add(LuaRatios.FirstTouch(Math.Min(rounds, 11))); break;
                // Returning here drops the rows of groups already measured, since printing comes
                // only after the loop.
                default: Console.Error.WriteLine("unknown group: " + g); return 2;
            }
        }
        Console.WriteLine($"(medians of {rounds} alternating rounds per row; first touch: one process per round)");
        RatioRunner.Print(rows);
        return 0;
    }
}
