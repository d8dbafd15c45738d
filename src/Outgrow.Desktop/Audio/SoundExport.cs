/*
 * Writes the game's clips into one folder, one WAV file named after each clip, then prints a
 * summary line. Run returns 0 on success and 1 when the folder or a file can't be written.
 */
using System.Diagnostics;
using System.Globalization;
using Outgrow.Content.Sounds;
using Outgrow.Engine.Audio;

namespace Outgrow.Desktop.Audio;

/// <summary>Writes every clip of the game as a 16-bit PCM WAV file, for listening to them in any tool. Needs no window and no device.</summary>
internal static class SoundExport
{
    public static int Run(string folder, TextWriter output)
    {
        // Started before the clip list is read, so the printed total covers getting the clips as
        // well as writing them.
        var clock = Stopwatch.StartNew();
        IReadOnlyList<AudioClip> clips = GameSounds.All;
        string full = Path.GetFullPath(folder);
        double seconds = 0;
        try
        {
            Directory.CreateDirectory(full);
            foreach (AudioClip clip in clips)
            {
                WavFile.Write(Path.Combine(full, clip.Name + ".wav"), clip);
                seconds += clip.LengthSeconds;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Files written before the failure stay in the folder, and no summary is printed.
            Console.Error.WriteLine($"error: could not write the sounds to {full}: {e.Message}");
            return 1;
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"exported {clips.Count} sounds ({seconds:0.0} s of audio, {GameSounds.SampleRate} Hz mono 16-bit) to {full}; synthesis {GameSounds.SynthesisTime.TotalMilliseconds:0} ms, total {clock.Elapsed.TotalMilliseconds:0} ms"));
        return 0;
    }
}
