namespace Outgrow.Desktop.Hosting;

/// <summary>
/// Checks, before any work, that every file and folder a run will write can be written: a run that plays for an hour
/// and then cannot save its report has lost the hour. Each problem is one line naming the path and the reason.
/// </summary>
internal static class OutputPaths
{
    /// <summary>The first path of <paramref name="options"/> that cannot be written, as a message; null when all can.</summary>
    public static string? FindProblem(Options options)
    {
        return FolderProblem("the sounds", options.ExportSounds)
            ?? FolderProblem("the screen pictures", options.Tour)
            ?? FileProblem("the report", options.Report)
            ?? FileProblem("the recording", options.Record)
            ?? FileProblem("the screenshot", options.Screenshot);
    }

    /// <summary>Why <paramref name="folder"/> cannot be made and written into, or null.</summary>
    public static string? FolderProblem(string what, string? folder)
    {
        if (folder is null)
            return null;
        try
        {
            string full = Path.GetFullPath(folder);
            Directory.CreateDirectory(full);
            string probe = Path.Combine(full, ".outgrow-write-test-" + Environment.ProcessId);
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"cannot write {what} into '{folder}': {e.Message}";
        }
    }

    /// <summary>Why <paramref name="file"/> cannot be written, or null. An existing file is left as it is.</summary>
    public static string? FileProblem(string what, string? file)
    {
        if (file is null)
            return null;
        try
        {
            string full = Path.GetFullPath(file);
            if (Directory.Exists(full))
                return $"cannot write {what} to '{file}': it is a folder";
            string? folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            bool existed = File.Exists(full);
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete))
            {
            }
            if (!existed)
                File.Delete(full);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"cannot write {what} to '{file}': {e.Message}";
        }
    }
}
