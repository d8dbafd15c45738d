using System.Reflection;

namespace Outgrow.Content;

/// <summary>
/// Work done once per build of the game (painted sprites, the content check's verdict, synthesised sounds) kept on
/// disk between runs. The folder is named after the build: the content and game assemblies' module ids change
/// with any change to their code or embedded files, so a stale entry is never read, and older builds' folders are
/// removed when a new one is made. Every failure (no disk, a torn or foreign file) only means building anew.
/// </summary>
public static class ContentCache
{
    private const string FormatVersion = "1";

    /// <summary>This build's folder, or null when caching is off (the default: tests and tools build everything).</summary>
    public static string? Folder { get; private set; }

    /// <summary>The build's name for its cache folder.</summary>
    public static string Version { get; } =
        $"v{FormatVersion}-{Mvid(typeof(ContentCache).Assembly)}-{Mvid(typeof(Game.Core.GameManager).Assembly)}";

    /// <summary>Caches under <paramref name="root"/> from now on (null turns caching off).</summary>
    public static void Use(string? root)
    {
        if (root is null)
        {
            Folder = null;
            return;
        }
        string folder = Path.Combine(root, Version);
        try
        {
            Directory.CreateDirectory(folder);
            foreach (string old in Directory.EnumerateDirectories(root, "v*"))
            {
                if (!string.Equals(Path.GetFileName(old), Version, StringComparison.Ordinal))
                    Directory.Delete(old, recursive: true);
            }
            Folder = folder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Folder = null;
        }
    }

    /// <summary>The bytes stored under <paramref name="name"/>, or null.</summary>
    public static byte[]? Read(string name)
    {
        if (Folder is null)
            return null;
        try
        {
            string path = Path.Combine(Folder, name);
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Stores the bytes whole or not at all: written beside, then renamed over.</summary>
    public static void Write(string name, Action<Stream> write)
    {
        if (Folder is null)
            return;
        string path = Path.Combine(Folder, name);
        string temp = path + "." + Environment.ProcessId + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                write(stream);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // Nothing more to do: a leftover temporary file is never read.
            }
        }
    }

    private static string Mvid(Assembly assembly) => assembly.ManifestModule.ModuleVersionId.ToString("N")[..12];
}
