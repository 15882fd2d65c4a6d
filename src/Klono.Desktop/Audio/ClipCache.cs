using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Klono.Platform;

namespace Klono.Desktop.Audio;

/// <summary>
/// Keeps every sound and music clip the synthesiser renders in a cache folder, so the game starts
/// without rendering half a minute of gamelan each time. A cached clip is used only for the very
/// same description file and the very same build of the synthesiser; anything else renders afresh.
/// </summary>
public static class ClipCache
{
    private static readonly byte[] Magic = "KLCLIP1\0"u8.ToArray();

    /// <summary>Makes the asset source's sound kinds (sounds/, music/) go through the cache in <paramref name="folder"/>.</summary>
    public static void Install(ContentAssets assets, string folder)
    {
        for (int i = 0; i < assets.Kinds.Count; i++)
        {
            var kind = assets.Kinds[i];
            if (kind.Type != typeof(AudioClip)) continue;
            var render = kind.Load;
            assets.Kinds[i] = new AssetKind(kind.Name, kind.Folder, kind.Extension, kind.Type,
                (a, path) => LoadOrRender(a, path, folder, render));
        }
    }

    private static object LoadOrRender(ContentAssets assets, string path, string folder, Func<ContentAssets, string, object> render)
    {
        var source = File.ReadAllBytes(assets.FullPath(path));
        string pathKey = Hex(SHA256.HashData(Encoding.UTF8.GetBytes(path)))[..16];
        string file = Path.Combine(folder, $"{pathKey}-{ContentKey(source)}.clip");
        if (TryRead(file, path) is { } cached) return cached;

        var rendered = render(assets, path);
        if (rendered is AudioClip clip) TryWrite(file, pathKey, clip);
        return rendered;
    }

    /// <summary>The description's bytes and the synthesiser's build, hashed: either changing means rendering again.</summary>
    private static string ContentKey(byte[] source)
    {
        var build = typeof(SoundSynth).Assembly.ManifestModule.ModuleVersionId.ToByteArray();
        return Hex(SHA256.HashData([.. source, .. build]))[..24];
    }

    private static AudioClip? TryRead(string file, string path)
    {
        try
        {
            if (!File.Exists(file)) return null;
            var bytes = File.ReadAllBytes(file);
            if (bytes.Length < 16 || !bytes.AsSpan(0, 8).SequenceEqual(Magic)) return null;
            int rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(8));
            int count = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(12));
            if (rate <= 0 || count < 0 || bytes.Length != 16 + 4L * count) return null;
            var samples = new float[count];
            for (int i = 0; i < count; i++) samples[i] = BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(16 + 4 * i));
            return new AudioClip(path, rate, samples);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void TryWrite(string file, string pathKey, AudioClip clip)
    {
        try
        {
            var folder = Path.GetDirectoryName(file)!;
            Directory.CreateDirectory(folder);
            var bytes = new byte[16 + 4L * clip.Samples.Length];
            Magic.CopyTo(bytes, 0);
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), clip.SampleRate);
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(12), clip.Samples.Length);
            for (int i = 0; i < clip.Samples.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(16 + 4 * i), clip.Samples[i]);
            // Written whole under another name first, so a reader never sees half a clip.
            var temp = file + "." + Environment.ProcessId + ".tmp";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, file, overwrite: true);
            // Older renderings of the same file are of no more use.
            foreach (var old in Directory.EnumerateFiles(folder, pathKey + "-*.clip"))
                if (old != file) File.Delete(old);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A cache that can't be written only costs time.
        }
    }

    private static string Hex(byte[] bytes) => Convert.ToHexString(bytes).ToLowerInvariant();
}
