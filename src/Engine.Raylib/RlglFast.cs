using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vesk.Engine.RaylibBackend;

/// <summary>
/// The batch's per-vertex calls, called thousands of times a frame by 2D drawing. They copy numbers
/// into the batch's buffers (no callback into managed code; only when the buffer fills, every few
/// thousand quads, does one of them draw it), so the call skips the runtime's transition, which
/// otherwise costs more than the call itself.
/// </summary>
internal static partial class RlglFast
{
    const string LIB = "raylib";

    [LibraryImport(LIB, EntryPoint = "rlVertex3f")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial void Vertex3f(float x, float y, float z);

    [LibraryImport(LIB, EntryPoint = "rlTexCoord2f")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial void TexCoord2f(float x, float y);

    [LibraryImport(LIB, EntryPoint = "rlNormal3f")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial void Normal3f(float x, float y, float z);

    [LibraryImport(LIB, EntryPoint = "rlColor4ub")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial void Color4ub(byte r, byte g, byte b, byte a);
}
