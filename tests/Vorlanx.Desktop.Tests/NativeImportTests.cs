using System.Reflection;
using System.Runtime.InteropServices;

namespace Vorlanx.Desktop.Tests;

/// <summary>
/// The game reaches the operating system's graphics only through the window library, which ships its native
/// build for every desktop: a native import of our own names a file that exists on one system at most.
/// </summary>
public class NativeImportTests
{
    private static readonly string[] GameAssemblies = ["Vorlanx.Desktop", "Vorlanx.Game", "Vorlanx.Engine", "Vorlanx.Services", "Vorlanx.Net"];

    /// <summary>Every method of the assembly that calls into a native library (DllImport, or LibraryImport's generated stub).</summary>
    private static IEnumerable<string> NativeImports(Assembly assembly)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        Type?[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types; }
        foreach (var type in types)
        {
            if (type is null) continue;
            foreach (var method in type.GetMethods(all))
            {
                if ((method.Attributes & MethodAttributes.PinvokeImpl) == 0) continue;
                var import = method.GetCustomAttribute<DllImportAttribute>();
                yield return $"{type.FullName}.{method.Name} -> {import?.Value ?? "?"}";
            }
        }
    }

    [Fact]
    public void The_games_assemblies_import_no_native_library_of_their_own()
    {
        foreach (var name in GameAssemblies)
        {
            var found = NativeImports(Assembly.Load(name)).ToList();
            Assert.True(found.Count == 0, $"{name} calls native code directly: {string.Join("; ", found)}");
        }
    }

    [Fact]
    public void The_check_finds_an_import_by_file_name()
    {
        var found = NativeImports(typeof(NativeImportTests).Assembly).ToList();
        Assert.Contains(found, f => f.Contains("GlFinishByName", StringComparison.Ordinal) && f.EndsWith("libGL.so.1", StringComparison.Ordinal));
    }

    // Never called: what the check above must find (LibraryImport compiles to the same kind of stub).
    [DllImport("libGL.so.1", EntryPoint = "glFinish")]
    private static extern void GlFinishByName();
}
