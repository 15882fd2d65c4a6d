using System.Runtime.InteropServices;

namespace Klono.Desktop.Rendering;

/// <summary>
/// A sprite's RGBA pixels at one size, ready to go up to the GPU. They live outside the managed
/// heap and go back to the system as soon as the last holder lets go (the upload, a cache write),
/// not at some later full collection: a level's pictures are tens of megabytes, and the renderer
/// keeps its own copy of each once uploaded.
/// </summary>
/// <remarks>
/// Each holder owns one reference: <see cref="Share"/> adds one, <see cref="Dispose"/> gives one
/// back. Pixels nobody disposes are freed by the finalizer.
/// </remarks>
internal sealed unsafe class SpritePixels : IDisposable
{
    private nint data;
    private readonly nuint length;
    private int references = 1;

    public int W { get; }
    public int H { get; }

    /// <summary>Bytes the pixels take: four a pixel.</summary>
    public int Length => (int)length;

    /// <summary>Room for a picture of this size, its contents undefined.</summary>
    public SpritePixels(int w, int h)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(w, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(h, 1);
        W = w;
        H = h;
        length = checked((nuint)w * (nuint)h * 4);
        data = PixelMemory.Allocate(length);
        GC.AddMemoryPressure((long)length);
    }

    /// <summary>A copy of these bytes (four a pixel, top row first).</summary>
    public SpritePixels(ReadOnlySpan<byte> rgba, int w, int h) : this(w, h)
    {
        if (rgba.Length != Length) throw new ArgumentException($"{rgba.Length} bytes for {w}×{h} pixels", nameof(rgba));
        rgba.CopyTo(Span);
    }

    /// <summary>The pixels, while a reference is held.</summary>
    public Span<byte> Span => data == 0 ? throw new ObjectDisposedException(nameof(SpritePixels)) : new((void*)data, Length);

    public nint Address => data == 0 ? throw new ObjectDisposedException(nameof(SpritePixels)) : data;

    /// <summary>Another holder of the same pixels (a cache write under way); it disposes its own.</summary>
    public SpritePixels Share()
    {
        ObjectDisposedException.ThrowIf(Interlocked.Increment(ref references) <= 1, this);
        return this;
    }

    public void Dispose()
    {
        if (Interlocked.Decrement(ref references) != 0) return;
        Free();
        GC.SuppressFinalize(this);
    }

    ~SpritePixels() => Free();

    private void Free()
    {
        var p = Interlocked.Exchange(ref data, 0);
        if (p == 0) return;
        PixelMemory.Free(p, length);
        GC.RemoveMemoryPressure((long)length);
    }
}

/// <summary>
/// Large blocks straight from the system: on Linux mapped pages, so freeing one always hands its
/// memory back (the C heap may keep a freed block of this size for later).
/// </summary>
internal static partial class PixelMemory
{
    private const int ProtReadWrite = 0x1 | 0x2;
    private const int MapPrivateAnonymous = 0x02 | 0x20;

    public static unsafe nint Allocate(nuint bytes)
    {
        if (OperatingSystem.IsLinux())
        {
            var p = mmap(0, bytes, ProtReadWrite, MapPrivateAnonymous, -1, 0);
            if (p == -1) throw new InsufficientMemoryException($"cannot map {bytes} bytes for pixels");
            return p;
        }
        return (nint)NativeMemory.Alloc(bytes);
    }

    public static unsafe void Free(nint p, nuint bytes)
    {
        if (OperatingSystem.IsLinux()) _ = munmap(p, bytes);
        else NativeMemory.Free((void*)p);
    }

    [LibraryImport("libc", EntryPoint = "mmap", SetLastError = true)]
    private static partial nint mmap(nint address, nuint length, int protection, int flags, int fd, nint offset);

    [LibraryImport("libc", EntryPoint = "munmap", SetLastError = true)]
    private static partial int munmap(nint address, nuint length);
}
