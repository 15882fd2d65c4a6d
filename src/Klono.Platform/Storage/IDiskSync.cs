namespace Klono.Platform;

/// <summary>
/// The two steps that make a replaced file survive a power cut: the new file's bytes reach the
/// disk, then the folder's rename does. A seam so a test can see both happen, and in that order.
/// </summary>
internal interface IDiskSync
{
    /// <summary>Pushes the written bytes of the still open file past every cache to the disk.</summary>
    void Flush(FileStream file);

    /// <summary>Makes the renames done in the folder durable.</summary>
    void SyncFolder(string folder);
}
