/*
 * Runs the console module over a Lua script rig and checks what a typed line answers, what the
 * script logs and what is left after shutdown. StartWithSampleCommands puts scripts and a JSON
 * command list into the rig and starts it, then LoadConsole builds the panel, and
 * DebugPanel.Submit carries a line to the script function and brings its answer back. Other tests
 * register an option directly, run the module inside a core, or use only the tabs. The panel's
 * state is static, so Dispose has to clear it between tests.
 */
using Duvenor.Runtime.Modules;
using Duvenor.Runtime.Shell;
using Engine;
using Game.Tests.Modules;
using ModuleCore = Duvenor.Runtime.Modules.Core;

namespace Game.Tests.Shell;

/// <summary>The console module over the repository's sample command list and its script functions.</summary>
[Collection("World")]
public sealed class ConsoleModuleTests : IDisposable
{
    private readonly ScriptLuaRig _rig = new();

    public void Dispose()
    {
        // The panel outlives the test instance unless it is destroyed here, and it goes while the
        // script rig under it still exists.
        DebugPanel.Destroy();
        _rig.Dispose();
    }

    /// <summary>
    /// Climbs from the test binaries' folder to the first parent holding Game.slnx, so the result
    /// does not depend on the build output's depth. If no parent has it, the loop ends on null and
    /// building the path throws.
    /// </summary>
    private static string RepoFile(params string[] parts)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) dir = dir.Parent;
        return Path.Combine(new[] { dir!.FullName }.Concat(parts).ToArray());
    }

    /// <summary>The sample content's command list and functions, with a main script that does nothing.</summary>
    private void StartWithSampleCommands(string? commandList = null)
    {
        // The scripts and the list must be in the rig before Start. A null commandList means the
        // repository's own list, while a test that needs a broken command passes its own JSON.
        _rig.Script("main", "function main() end");
        _rig.Script("sample.gm", File.ReadAllText(RepoFile("content", "bundles", "lua", "sample.gm.lua")));
        _rig.File("gm", "GMScriptObject.data.json", commandList ?? File.ReadAllText(RepoFile("content", "bundles", "gm", "GMScriptObject.data.json")));
        _rig.Start();
    }

    [Fact]
    public void Loading_the_console_registers_the_sample_commands_and_say_hello_logs_from_the_script()
    {
        StartWithSampleCommands();
        new ConsoleModule().LoadConsole();

        var console = DebugPanel.Instance!;
        // The panel and the static service share one command object, so a command registered
        // through either shows up in both.
        Assert.Same(console.Commands, DebugPanel.LuaService);
        Assert.Equal(new[] { "say", "gold", "god" }, console.Commands.Commands.Select(c => c.Name));
        Assert.Contains("console ready with 3 command(s): the back-quote key opens it", _rig.LogText);

        // The first word picks the command and the rest becomes its argument. The answer is what
        // the script function returns; the log line is a separate effect of the same call.
        Assert.Equal("said: hello", console.Submit("say hello"));
        Assert.Contains("[gm] say: hello", _rig.LogText);
        Assert.Equal("gold now 250", console.Submit("gold 250"));
        // Without a value the command runs with the one shown, the last given.
        Assert.Equal("gold now 500", console.Submit("gold"));
        // The total lives in the script between calls: 250 from the first call plus the remembered
        // 250 gives 500.
        Assert.Contains("[gm] gold +250, now 500", _rig.LogText);
        Assert.Equal("god mode off", console.Submit("god false"));
        // Lua's require hands back the module table it has already loaded, so this reads the very
        // state the command changed. The typed word false has arrived as a boolean, not as a
        // string.
        Assert.Equal(false, _rig.Eval<bool>("return require('sample.gm').godMode"));
    }

    [Fact]
    public void A_typed_text_reaches_the_function_as_a_value_not_as_script()
    {
        StartWithSampleCommands();
        new ConsoleModule().LoadConsole();
        // Pasted into a piece of Lua source, this text would close the string and raise the error.
        // Getting it back unchanged shows that it was passed as an argument.
        var text = "x') error('injected') --";
        Assert.Equal("said: " + text, DebugPanel.Instance!.Submit("say " + text));
    }

    [Fact]
    public void A_command_whose_script_fails_answers_the_error_and_the_console_goes_on()
    {
        // The first command names a function on a global that does not exist, so it registers
        // normally and fails only when run. The second one works and shows that the failure stays
        // with its own command.
        StartWithSampleCommands("""
            { "gMOptions": [
              { "methodName": "nothing.here", "displayName": "broken", "group": "G", "category": "C", "progertys": [] },
              { "methodName": "require('sample.gm').say", "displayName": "say", "group": "G", "category": "C",
                "progertys": [ { "displayName": "text", "eType": 2 } ] } ] }
            """);
        new ConsoleModule().LoadConsole();
        var answer = DebugPanel.Instance!.Submit("broken");
        Assert.StartsWith("broken failed:", answer);
        Assert.Equal("said: still here", DebugPanel.Instance.Submit("say still here"));
    }

    [Fact]
    public void Parameters_register_with_their_start_values_and_priorities()
    {
        _rig.Script("main", "function main() end");
        _rig.Start();
        // No module and no command list take part here: the panel is set up by hand and the option
        // goes straight in.
        DebugPanel.Init();
        GMOptionController.AddOptionCommand(new GMOptionCommand
        {
            methodName = "gm.test", displayName = "test", group = "G", category = "C",
            progertys =
            {
                new() { displayName = "n", eType = GMOptionCommand.EType.Number, defaultVal = 5 },
                new() { displayName = "b", eType = GMOptionCommand.EType.Bool, defaultVal = 0 },
                new() { displayName = "s", eType = GMOptionCommand.EType.String, defaultVal = 9 },
                new() { displayName = "odd", eType = (GMOptionCommand.EType)7 },
            },
        });
        var command = Assert.Single(DebugPanel.LuaService!.Commands);
        Assert.Equal(("test", "gm.test", "G", "C", "", 0), (command.Name, command.Script, command.Group, command.Category, command.Tip, command.SortPriority));
        // Four properties go in and three come out, as the one with type 7 matches no known kind
        // and is dropped. The number keeps its 5, the bool turns 0 into false, and the text starts
        // empty whatever its defaultVal, here 9.
        Assert.Equal(new object[] { 5, false, "" }, command.Parameters.Select(p => p.Value));
        // Priorities count up from 0 in list order, which keeps the parameters in the order they
        // were declared.
        Assert.Equal(new[] { 0, 1, 2 }, command.Parameters.Select(p => p.SortPriority));
        Assert.Equal(new[] { ConsoleValueKind.Number, ConsoleValueKind.Bool, ConsoleValueKind.Text }, command.Parameters.Select(p => p.Kind));
    }

    [Fact]
    public void A_release_build_never_starts_the_console_and_ending_the_module_is_quiet()
    {
        _rig.Script("main", "function main() end");
        _rig.Start();
        Assert.False(ConsoleModule.StartsConsole);
        ModuleCore? core = null;
        // StartsConsole is false in this run, so starting the module creates no console; it would
        // take an explicit LoadConsole.
        new OneModuleCoreBuilder(typeof(ConsoleModule)).Run(c => core = c);
        Assert.Null(DevConsole.Current);
        // Tabs can be added without a console. Ending the module must empty them too, and leaves
        // an empty dictionary rather than null.
        DebugPanel.AddTab("extra", _ => { });
        core!.Dispose();
        Assert.Null(DevConsole.Current);
        Assert.Empty(DebugPanel.OtherTab!);
        Assert.DoesNotContain(_rig.Log.Lines, l => l.Channel == LogChannel.Error);
    }

    [Fact]
    public void Ending_the_module_takes_a_started_console_down()
    {
        StartWithSampleCommands();
        ModuleCore? core = null;
        new OneModuleCoreBuilder(typeof(ConsoleModule)).Run(c => core = c);
        core!.GetModule<ConsoleModule>()!.LoadConsole();
        // The root is fetched before the core ends, because Instance is null afterwards and could
        // no longer lead to it.
        var root = DebugPanel.Instance!.Root!;
        core.Dispose();
        Assert.Null(DebugPanel.Instance);
        Assert.Null(DebugPanel.LuaService);
        Assert.True(root.IsDestroyed);
    }

    [Fact]
    public void Tabs_are_kept_by_name_and_a_second_one_replaces_the_first()
    {
        int called = 0;
        DebugPanel.AddTab("net", _ => called = 1);
        DebugPanel.AddTab("net", _ => called = 2);
        Assert.Single(DebugPanel.OtherTab!);
        // Calling the stored callback, not just counting the entries, shows which of the two was
        // kept.
        DebugPanel.OtherTab!["net"](true);
        Assert.Equal(2, called);
        DebugPanel.ClearTab();
        Assert.Empty(DebugPanel.OtherTab);
    }
}
