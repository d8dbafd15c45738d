namespace Outgrow.Engine.Storage;

/// <summary>Where the game keeps settings, logs and crash reports.</summary>
public static class DataFolder
{
    public const string AppFolderName = "outgrow";

    /// <summary>
    /// The override when given, else the user's local application data folder plus
    /// <see cref="AppFolderName"/>. The folder is created. Throws <see cref="IOException"/> with the
    /// path in its message when it cannot be.
    /// </summary>
    public static string Resolve(string? overrideDir)
    {
        string path;
        if (!string.IsNullOrWhiteSpace(overrideDir))
        {
            path = overrideDir;
        }
        else
        {
            string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            // No home (service accounts, stripped containers): the temp folder still works for a session.
            path = Path.Combine(string.IsNullOrEmpty(root) ? Path.GetTempPath() : root, AppFolderName);
        }

        try
        {
            path = Path.GetFullPath(path);
            Directory.CreateDirectory(path);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new IOException($"Cannot use '{path}' as the data folder: {e.Message}", e);
        }
    }
}
