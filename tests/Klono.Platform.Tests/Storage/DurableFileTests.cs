/*
 * Checks the order in which DurableFile puts a new file in place: flush the temporary file, rename
 * it over the destination, then sync the folder. CountingDisk is passed in as the disk and records
 * what the destination holds at each call, which shows on which side of the rename the call fell.
 */
using System.Text;

namespace Klono.Platform.Tests.Storage;

public class DurableFileTests
{
    /// <summary>Notes each step with what the destination held at that moment, then does the real flush.</summary>
    private sealed class CountingDisk(string destination) : IDiskSync
    {
        public List<string> Steps { get; } = new();

        private string Held => File.Exists(destination) ? File.ReadAllText(destination) : "nothing";

        public void Flush(FileStream file)
        {
            // Recorded before the real flush; the length shows the whole content was already
            // written to the stream.
            Steps.Add($"flush {Path.GetFileName(file.Name)} ({file.Length} bytes) over {Held}");
            file.Flush(flushToDisk: true);
        }

        public void SyncFolder(string folder) => Steps.Add($"sync {folder} holding {Held}");
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_write_flushes_the_new_file_before_the_rename_and_syncs_the_folder_after_it(bool oldFileThere, bool secret)
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(folder.Path);
        string path = folder.File("prefs.dat");
        if (oldFileThere) File.WriteAllText(path, "old");
        var disk = new CountingDisk(path);

        if (secret) DurableFile.ReplacePrivate(path, Encoding.UTF8.GetBytes("new"), disk);
        else DurableFile.Replace(path, Encoding.UTF8.GetBytes("new"), path + ".bak", path + ".tmp", disk);

        string before = oldFileThere ? "old" : "nothing";
        // "over old" or "over nothing" proves the flush came before the rename, and "holding new"
        // that the sync came after.
        Assert.Equal([$"flush prefs.dat.tmp (3 bytes) over {before}", $"sync {folder.Path} holding new"], disk.Steps);
        Assert.Equal("new", File.ReadAllText(path));
        Assert.False(File.Exists(path + ".tmp"));
        // Only Replace is given a backup path, so only that case expects the old content there.
        if (oldFileThere && !secret) Assert.Equal("old", File.ReadAllText(path + ".bak"));
    }
}
