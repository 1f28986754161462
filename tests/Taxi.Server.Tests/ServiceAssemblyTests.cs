using System.Reflection;

namespace Taxi.Server.Tests;

/// <summary>The service operators deploy carries none of the game: no engine, no content, no physics, no window.</summary>
public sealed class ServiceAssemblyTests
{
    private static readonly string[] GameAssemblies = ["Taxi.Engine", "Taxi.Game", "Taxi.Content", "Taxi.Desktop", "Taxi.Services", "Jitter2", "Raylib-cs"];

    [Fact]
    public void The_service_references_no_game_assembly_even_indirectly()
    {
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var pending = new Queue<Assembly>([typeof(ServiceOptions).Assembly]);
        while (pending.TryDequeue(out var assembly))
            foreach (var name in assembly.GetReferencedAssemblies())
            {
                if (!seen.Add(name.Name!)) continue;
                Assert.DoesNotContain(name.Name!, GameAssemblies);
                // only the project's own libraries need following: the framework and packages do not know the game
                if (name.Name!.StartsWith("Taxi.", StringComparison.Ordinal)) pending.Enqueue(Assembly.Load(name));
            }
        Assert.Contains("Taxi.Shared", seen);
    }
}
