using System.Reflection;
using System.Xml.Linq;

namespace Game.Tests.Architecture;

/// <summary>
/// The layers as the project files and the built assemblies have them: the engine and the game never reach
/// Raylib, and tests and tools run the game through the engine and the game, never through the executable.
/// </summary>
public class LayerTests
{
    private static readonly string Root = FindRoot();

    private static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "ParkingGame.sln"))) return d.FullName;
        throw new InvalidOperationException("the repository root (ParkingGame.sln) is not above " + AppContext.BaseDirectory);
    }

    private static string Rel(string path) => Path.GetRelativePath(Root, path).Replace('\\', '/');

    /// <summary>A project and everything it references, directly or through other projects; packages by name.</summary>
    private static (HashSet<string> Projects, HashSet<string> Packages) Closure(string project)
    {
        var projects = new HashSet<string>(StringComparer.Ordinal);
        var packages = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var todo = new Stack<string>([Path.GetFullPath(Path.Combine(Root, project))]);
        while (todo.Count > 0)
        {
            var p = todo.Pop();
            if (!projects.Add(Rel(p))) continue;
            var xml = XDocument.Load(p);
            foreach (var r in xml.Descendants("ProjectReference"))
                todo.Push(Path.GetFullPath(Path.Combine(Path.GetDirectoryName(p)!, (string)r.Attribute("Include")!)));
            foreach (var r in xml.Descendants("PackageReference")) packages.Add((string)r.Attribute("Include")!);
        }
        return (projects, packages);
    }

    private const string Executable = "src/ParkingGame/ParkingGame.csproj";
    private const string DesktopBackend = "src/Engine.Desktop/Engine.Desktop.csproj";

    public static TheoryData<string> EngineAndGame => new()
    {
        "src/Engine/Engine.csproj", "src/Platform/Platform.csproj", "src/Game/Game.csproj",
    };

    [Theory]
    [MemberData(nameof(EngineAndGame))]
    public void The_engine_and_the_game_never_reach_raylib(string project)
    {
        var (projects, packages) = Closure(project);
        Assert.DoesNotContain(DesktopBackend, projects);
        Assert.DoesNotContain(Executable, projects);
        Assert.DoesNotContain("Raylib-cs", packages);
    }

    public static TheoryData<string> TestsAndTools()
    {
        var data = new TheoryData<string>();
        foreach (var folder in new[] { "tests", "tools" })
            foreach (var p in Directory.GetFiles(Path.Combine(Root, folder), "*.csproj", SearchOption.AllDirectories).Where(p => !p.Contains("/obj/")).Order(StringComparer.Ordinal))
                data.Add(Rel(p));
        return data;
    }

    [Theory]
    [MemberData(nameof(TestsAndTools))]
    public void Tests_and_tools_never_reference_the_executable(string project)
    {
        var (projects, _) = Closure(project);
        Assert.DoesNotContain(Executable, projects);
        // Tests run headless: the window backend (and with it the native raylib library) stays out of them.
        if (project.StartsWith("tests/", StringComparison.Ordinal)) Assert.DoesNotContain(DesktopBackend, projects);
    }

    [Fact]
    public void The_built_engine_and_game_assemblies_do_not_load_raylib()
    {
        Assembly[] ours = [typeof(Runtime).Assembly, typeof(Platform.DeviceBridge).Assembly, typeof(_ParkingManager).Assembly];
        foreach (var a in ours)
        {
            var names = a.GetReferencedAssemblies().Select(n => n.Name).ToList();
            Assert.DoesNotContain("Raylib-cs", names);
            Assert.DoesNotContain("Engine.Desktop", names);
            Assert.DoesNotContain("ParkingGame", names);
        }
        // And nothing copied a native raylib next to the tests.
        Assert.Empty(Directory.GetFiles(AppContext.BaseDirectory, "*raylib*", SearchOption.AllDirectories));
    }
}
