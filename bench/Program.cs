using System.Reflection;

// As the game does, before anything is hashed: the physics' pair order, and so what a bench plays, repeats run to run.
Hookline.Engine.Core.HashSeed.TryPin(out _);

// One harness, one benchmark per class with a static Run(string[] args): pick it by name.
var benches = typeof(Program).Assembly.GetTypes()
    .Where(t => t.Name.EndsWith("Bench", StringComparison.Ordinal) && t.GetMethod("Run", BindingFlags.Public | BindingFlags.Static) is not null)
    .OrderBy(t => t.Name)
    .ToDictionary(t => t.Name[..^"Bench".Length].ToLowerInvariant(), t => t);

// && binds tighter than ||, so "all" passes without being a key. No argument exits with 0, an
// unknown name with 2.
if (args.Length == 0 || !benches.ContainsKey(args[0].ToLowerInvariant()) && args[0] != "all")
{
    Console.WriteLine("usage: dotnet run -c Release --project bench -- <" + string.Join("|", benches.Keys) + "|all> [args]");
    return args.Length == 0 ? 0 : 2;
}

var rest = args.Skip(1).ToArray();
foreach (var (name, type) in benches)
{
    if (args[0] != "all" && name != args[0].ToLowerInvariant()) continue;
    Console.WriteLine($"== {name}");
    type.GetMethod("Run")!.Invoke(null, new object[] { rest });
}
return 0;
