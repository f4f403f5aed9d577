using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Rowfall.Platform;

/// <summary>Asks the processor to start loading an object it will read soon (a hint: nothing happens where it cannot).
/// A frame's passes over thousands of components wait on memory for each; asked a few ahead, the loads overlap.</summary>
internal static class Prefetch
{
    public const int Ahead = 6;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Object(object? o)
    {
        if (Sse.IsSupported && o != null)
            Sse.Prefetch0(*(void**)Unsafe.AsPointer(ref o));
    }
}
