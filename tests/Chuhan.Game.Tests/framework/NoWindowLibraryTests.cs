using System.Reflection;
using Chuhan.Game.Framework;

namespace Chuhan.Game.Tests.Framework;

/// <summary>The game logic and its runtime run without a window; only the desktop back end may load one.</summary>
public class NoWindowLibraryTests
{
    private static readonly string[] WindowLibraries = ["raylib", "silk.net", "opentk", "sdl", "glfw", "monogame", "avalonia"];

    [Fact]
    public void Game_assembly_and_what_it_loads_reference_no_window_library()
    {
        Assembly game = typeof(GameRuntime).Assembly;
        HashSet<string> seen = [];
        Queue<AssemblyName> pending = new(game.GetReferencedAssemblies());
        while (pending.TryDequeue(out AssemblyName? name))
        {
            if (!seen.Add(name.Name!)) continue;
            Assert.DoesNotContain(WindowLibraries, lib => name.Name!.Contains(lib, StringComparison.OrdinalIgnoreCase));
            // Follow our own assemblies; framework and package assemblies end the walk.
            if (name.Name!.StartsWith("Chuhan.", StringComparison.Ordinal))
                foreach (AssemblyName next in Assembly.Load(name).GetReferencedAssemblies()) pending.Enqueue(next);
        }
        Assert.Contains("Chuhan.Engine", seen); // the walk did reach our own references
    }
}
