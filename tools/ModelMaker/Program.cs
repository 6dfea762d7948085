using Engine;
using ModelMaker;

// ModelMaker <descriptions folder> <bundle folder>: every "X.model.json" becomes "X.template.json" and one
// "X_part.mesh" per part in the bundle folder. Nothing is written when a description is broken.
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: ModelMaker <descriptions folder> <bundle folder>");
    return 2;
}
var input = args[0];
var output = args[1];
if (!Directory.Exists(input))
{
    Console.Error.WriteLine($"no folder {input}");
    return 2;
}
var all = new List<(string, byte[])>();
foreach (var path in Directory.GetFiles(input, "*.model.json").OrderBy(p => p, StringComparer.Ordinal))
{
    try
    {
        var model = ModelDescription.Parse(File.ReadAllText(path));
        all.AddRange(ModelGenerator.Generate(model));
    }
    catch (InvalidDataException e)
    {
        Console.Error.WriteLine($"{Path.GetFileName(path)}: {e.Message}");
        return 1;
    }
}
Directory.CreateDirectory(output);
foreach (var (name, bytes) in all) AtomicFile.WriteAllBytes(Path.Combine(output, name), bytes);
Console.WriteLine($"{all.Count} files written to {output}");
return 0;
