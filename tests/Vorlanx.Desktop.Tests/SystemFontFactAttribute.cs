namespace Vorlanx.Desktop.Tests;

/// <summary>A test that reads installed font files: skipped, saying which, when they are not installed.</summary>
public sealed class SystemFontFactAttribute : FactAttribute
{
    private static readonly string[] Folders = ["/usr/share/fonts/truetype/noto", "/usr/share/fonts/noto", "/usr/share/fonts/truetype"];

    public SystemFontFactAttribute(params string[] files)
    {
        var missing = files.Where(f => Find(f) is null).ToArray();
        if (missing.Length > 0) Skip = $"Font files not installed here: {string.Join(", ", missing)} (Debian: fonts-noto-core).";
    }

    public static string? Find(string file) =>
        Folders.Select(f => Path.Combine(f, file)).FirstOrDefault(File.Exists);
}
