/*
 * Fills the debug console with commands read from a JSON data asset. Init loads the list and
 * passes each entry to AddOptionCommand, which registers the method first and then its parameters
 * under the same method name, group and category. The console has to be running by then, as
 * ConsoleModule ensures by calling DebugPanel.Init first.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Duvenor.Runtime.Modules;
using Duvenor.Runtime.Services;
using Engine;

namespace Duvenor.Runtime.Shell;

/// <summary>Registers the commands of the asset "GMScriptObject" with the console's script-command service.</summary>
public sealed class GMOptionController
{
    /// <summary>
    /// The command classes hold their data in public fields, which the serializer skips unless
    /// IncludeFields is set; the converter lets eType be written as "Bool" as well as 1.
    /// </summary>
    private static readonly JsonSerializerOptions ReadOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>Loads the list synchronously with a temporary loader, registers every command in list order, releases the loader.</summary>
    public void Init()
    {
        var loader = ResourceLoader.Create();
        try
        {
            loader.LoadAsset(GMScriptObject.AssetName, asset =>
            {
                if (asset is not DataAsset data)
                {
                    Log.Warn("console: no command list \"{0}\"", GMScriptObject.AssetName);
                    return;
                }
                var list = data.Read<GMScriptObject>(ReadOptions);
                // An explicit null in the JSON replaces the field's initial empty list.
                if (list?.gMOptions is null) return;
                foreach (var command in list.gMOptions)
                    if (command is not null) AddOptionCommand(command);
            }, ResourceLoadMethod.Sync);
        }
        finally
        {
            ResourceLoader.Destroy(loader);
        }
    }

    public static void AddOptionCommand(GMOptionCommand command)
    {
        var service = DebugPanel.LuaService;
        // Without a running console there is no service, and the command is dropped silently.
        if (service is null) return;
        service.AddMethod(command.displayName, command.methodName, command.group, string.Empty, command.category, 0);
        var properties = command.progertys;
        if (properties is null) return;
        for (int i = 0; i < properties.Count; i++)
        {
            // A null entry is skipped but keeps its place: with entry 1 null, the others are
            // registered with indexes 0 and 2.
            var p = properties[i];
            if (p is null) continue;
            switch (p.eType)
            {
                case GMOptionCommand.EType.Number:
                    service.AddProperty(p.displayName, p.defaultVal, command.methodName, command.group, string.Empty, command.category, i);
                    break;
                case GMOptionCommand.EType.Bool:
                    service.AddProperty(p.displayName, p.defaultVal > 0, command.methodName, command.group, string.Empty, command.category, i);
                    break;
                case GMOptionCommand.EType.String:
                    service.AddProperty(p.displayName, string.Empty, command.methodName, command.group, string.Empty, command.category, i);
                    break;
            }
        }
    }
}
