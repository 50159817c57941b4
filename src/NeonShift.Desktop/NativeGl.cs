using System.Runtime.InteropServices;

namespace NeonShift.Desktop;

/// <summary>rlgl calls that the bindings expose with a wrong signature.</summary>
internal static partial class NativeGl
{
    /// <summary>Copies a rectangle from the bound read framebuffer to the bound draw framebuffer (resolving multisampling).</summary>
    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    public static partial void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);
}
