using System.Runtime.InteropServices;

namespace Klono.Desktop.Rendering;

/// <summary>What the GPU of the open window can hold, asked of OpenGL itself.</summary>
public static class GpuLimits
{
    private const int GL_MAX_TEXTURE_SIZE = 0x0D33;
    private const int GL_MAX_RENDERBUFFER_SIZE = 0x84E8;
    private static int maxTextureSize;

    /// <summary>The largest side of a texture or off-screen target; 4096 (every GL 3.3 GPU has it) when GL can't be asked.</summary>
    public static int MaxTextureSize()
    {
        if (maxTextureSize == 0) maxTextureSize = Ask();
        return maxTextureSize;
    }

    private static unsafe int Ask()
    {
        const int Guaranteed = 4096;
        string library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(library, out var gl)) return Guaranteed;
        if (!NativeLibrary.TryGetExport(gl, "glGetIntegerv", out var getIntegerv)) return Guaranteed;
        var get = (delegate* unmanaged<int, int*, void>)getIntegerv;
        int texture = 0, renderbuffer = 0;
        get(GL_MAX_TEXTURE_SIZE, &texture);
        get(GL_MAX_RENDERBUFFER_SIZE, &renderbuffer);
        int limit = renderbuffer > 0 ? Math.Min(texture, renderbuffer) : texture;
        return limit > 0 ? limit : Guaranteed;
    }
}
